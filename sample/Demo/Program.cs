using Demo;
using Servers;

// The main job: the sample servers on loopback, the sample content built when missing or stale, and
// the client run against them, in a window or, without a display, headless until the game has logged in.
var parsed = DemoOptions.Command.Parse(args);
if (CommandLines.EndsHere(parsed) is { } exitCode)
    return exitCode;
using var signals = new StopSignals();
return await DemoRun.RunAsync(DemoOptions.From(parsed), signals);
