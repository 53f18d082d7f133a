// The demo runs the client in a window, or headless where there is no display.
var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
string[] clientArgs = headless ? ["--headless", .. args] : args;
if (headless)
    Console.WriteLine("No display found: running the client headless.");
return App.AppHost.Run(clientArgs);
