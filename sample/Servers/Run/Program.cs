using System.CommandLine;
using System.Runtime.InteropServices;
using Servers;
using Servers.Patch;

// Runs the sample servers on loopback until Ctrl+C or SIGTERM, for trials by hand. The content folder
// is a content build's output folder; its "patch" folder is served.
var content = new Option<string>("--content")
{
    HelpName = "DIR",
    Description = "A content build's output folder; its \"patch\" folder is served.",
    Required = true,
};
var tag = new Option<string>("--tag") { HelpName = "TAG", Description = "The server tag the info server answers.", DefaultValueFactory = _ => "ProdLive" };
var minVersion = new Option<string>("--min-version") { HelpName = "V", Description = "The lowest package version the info server lets start.", DefaultValueFactory = _ => "1.0.0" };
var patchOptions = new PatchServerOptions(defaultTimes: int.MaxValue);
var command = CommandLines.Create("Servers.Run", "The sample info, patch and game servers on loopback, until Ctrl+C.", [content, tag, minVersion, .. patchOptions.All]);
var parsed = command.Parse(args);
if (CommandLines.EndsHere(parsed) is { } exitCode)
    return exitCode;

var serverTag = parsed.GetValue(tag)!;
await using var servers = await ServerSet.StartAsync(Path.Combine(parsed.GetValue(content)!, "patch"), serverTag, parsed.GetValue(minVersion));
Console.WriteLine($"info server:  {servers.Info.QueryBase}/{serverTag}");
Console.WriteLine($"patch server: {servers.Patch.BaseUri}");
Console.WriteLine($"game server:  {servers.Game.Host}:{servers.Game.Port}");
foreach (var change in patchOptions.Read(parsed).ApplyTo(servers.Patch))
    Console.WriteLine($"set:          {change}");
Console.WriteLine("Ctrl+C stops the servers.");
var stopped = new TaskCompletionSource<PosixSignal>(TaskCreationOptions.RunContinuationsAsynchronously);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
var signal = await stopped.Task;
return signal == PosixSignal.SIGINT ? 130 : 143;

void Stop(PosixSignalContext context)
{
    // The servers are stopped by the disposal above, not by the runtime's default of ending the process.
    context.Cancel = true;
    stopped.TrySetResult(context.Signal);
}
