// Passes the command-line arguments to the host and exits with its result.
return App.AppHost.Run(args);
