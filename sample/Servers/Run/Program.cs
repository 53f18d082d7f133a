using System.Globalization;
using Servers;
using Servers.Patch;

// Runs the sample servers on loopback until Ctrl+C, for trials by hand:
//   Servers.Run --content DIR [--tag TAG] [--min-version V] [--fault drop|stall|500 [--after BYTES] [--times N]]
// DIR is a content build's output folder; its "patch" folder is served.
const string Usage = "usage: Servers.Run --content DIR [--tag TAG] [--min-version V] [--fault drop|stall|500 [--after BYTES] [--times N]]";

string? content = null;
var tag = "ProdLive";
string? minVersion = "1.0.0";
var fault = PatchFault.None;
long after = 0;
var times = int.MaxValue;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
        switch (args[i])
        {
            case "--content":
                content = Next();
                break;
            case "--tag":
                tag = Next();
                break;
            case "--min-version":
                minVersion = Next();
                break;
            case "--fault":
                var kind = Next();
                fault = kind switch
                {
                    "drop" => PatchFault.Drop,
                    "stall" => PatchFault.Stall,
                    "500" => PatchFault.ServerError,
                    _ => throw new ArgumentException($"Unknown fault '{kind}' (drop, stall or 500)."),
                };
                break;
            case "--after":
                var bytesText = Next();
                if (!long.TryParse(bytesText, NumberStyles.None, CultureInfo.InvariantCulture, out after))
                    throw new ArgumentException($"--after needs a byte count, not '{bytesText}'.");
                break;
            case "--times":
                var timesText = Next();
                if (!int.TryParse(timesText, NumberStyles.None, CultureInfo.InvariantCulture, out times))
                    throw new ArgumentException($"--times needs a count, not '{timesText}'.");
                break;
            default:
                throw new ArgumentException($"Unknown option '{args[i]}'.");
        }
    }
    if (content is null)
        throw new ArgumentException("--content is required.");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"{e.Message} {Usage}");
    return 2;
}

await using var servers = await ServerSet.StartAsync(Path.Combine(content, "patch"), tag, minVersion);
if (fault != PatchFault.None)
    servers.Patch.Faults.Arm(fault, after, times);
Console.WriteLine($"info server:  {servers.Info.QueryBase}/{tag}");
Console.WriteLine($"patch server: {servers.Patch.BaseUri}");
Console.WriteLine($"game server:  {servers.Game.Host}:{servers.Game.Port}");
if (fault != PatchFault.None)
    Console.WriteLine($"fault armed:  {fault} after {after} bytes, {(times == int.MaxValue ? "every" : times.ToString(CultureInfo.InvariantCulture))} bundle request(s)");
Console.WriteLine("Ctrl+C stops the servers.");
using var stopped = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopped.Cancel();
};
try
{
    await Task.Delay(Timeout.Infinite, stopped.Token);
}
catch (OperationCanceledException)
{
}
return 0;
