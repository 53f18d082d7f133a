/*
 * Turns the command line into a patch folder, a server tag and three ports, has ServerSet start
 * the servers on them, then waits for a signal. Folders and ports are checked first, so a refusal
 * there returns its exit code with no server to clean up. Patch faults and the rate are set after
 * the start, because they act on the running patch server. The signal handler and the main flow
 * meet only in the task that Stop completes.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Servers;
using Servers.Patch;

// Runs the sample servers on loopback until Ctrl+C or SIGTERM, for trials by hand. The content folder
// is a content build's output folder; its "patch" folder is served.
const string ProgramName = "Servers.Run";
var content = new Option<string>("--content")
{
    HelpName = "DIR",
    Description = "A content build's output folder; its \"patch\" folder is served.",
    Required = true,
};
var tag = new Option<string>("--tag") { HelpName = "TAG", Description = "The server tag the info server answers.", DefaultValueFactory = _ => "ProdLive" };
var minVersion = new Option<string>("--min-version") { HelpName = "V", Description = "The lowest package version the info server lets start.", DefaultValueFactory = _ => "1.0.0" };
var infoPort = CommandLines.Port("--info-port", "The info server's port (default: a free one).");
var patchPort = CommandLines.Port("--patch-port", "The patch server's port (default: a free one).");
var gamePort = CommandLines.Port("--game-port", "The game server's port (default: a free one).");
var patchOptions = new PatchServerOptions(defaultTimes: int.MaxValue);
var command = CommandLines.Create(
    ProgramName, "The sample info, patch and game servers on loopback, until Ctrl+C.",
    [content, tag, minVersion, infoPort, patchPort, gamePort]);
patchOptions.AddTo(command);
var parsed = command.Parse(args);
if (CommandLines.EndsHere(parsed) is { } exitCode)
    return exitCode;

var contentFolder = Path.GetFullPath(parsed.GetValue(content)!);
var patchFolder = Path.Combine(contentFolder, "patch");
if (CommandLines.FolderProblem("content", contentFolder) is { } contentProblem)
    return CommandLines.Refuse(ProgramName, contentProblem);
if (!Directory.Exists(patchFolder))
    return CommandLines.Refuse(ProgramName, $"The content folder '{contentFolder}' has no 'patch' folder; give a content build's output folder.");

var serverTag = parsed.GetValue(tag)!;
var ports = new ServerPorts(parsed.GetValue(infoPort), parsed.GetValue(patchPort), parsed.GetValue(gamePort));
(string Option, int Port)[] fixedPorts = [(infoPort.Name, ports.Info), (patchPort.Name, ports.Patch), (gamePort.Name, ports.Game)];
// Zeros are left out, since several servers may each ask for a free port. With 8080 for info and
// game and 0 for patch, one group of two remains and both options are named. Unchecked, the second
// server to start would blame another program for the clash.
if (fixedPorts.Where(given => given.Port != 0).GroupBy(given => given.Port).FirstOrDefault(same => same.Count() > 1) is { } shared)
    return CommandLines.Refuse(ProgramName, $"{string.Join(" and ", shared.Select(given => given.Option))} name the same port {shared.Key}; each server needs its own.");
ServerSet started;
try
{
    started = await ServerSet.StartAsync(patchFolder, serverTag, parsed.GetValue(minVersion), ports);
}
catch (ServerPortException e)
{
    // StartAsync has already disposed the servers it had started, so nothing is left to stop here.
    return CommandLines.Refuse(ProgramName, e.Message);
}
// Declared outside the try so that the servers live until the program returns; the signal
// registrations, declared later, are disposed before them.
await using var servers = started;
Console.WriteLine($"info server:  {servers.Info.QueryBase}/{serverTag}");
Console.WriteLine($"patch server: {servers.Patch.BaseUri}");
Console.WriteLine($"game server:  {servers.Game.Host}:{servers.Game.Port}");
foreach (var change in patchOptions.Read(parsed).ApplyTo(servers.Patch))
    Console.WriteLine($"set:          {change}");
Console.WriteLine("Ctrl+C stops the servers.");
// Asynchronous continuations keep the shutdown from running inside the signal handler's call to
// TrySetResult.
var stopped = new TaskCompletionSource<PosixSignal>(TaskCreationOptions.RunContinuationsAsynchronously);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
var signal = await stopped.Task;
// The shell convention of 128 plus the signal number: SIGINT is 2, SIGTERM 15.
return signal == PosixSignal.SIGINT ? 130 : 143;

void Stop(PosixSignalContext context)
{
    // The servers are stopped by the disposal above, not by the runtime's default of ending the process.
    context.Cancel = true;
    // A repeated signal is ignored, so the first one decides the exit code.
    stopped.TrySetResult(context.Signal);
}
