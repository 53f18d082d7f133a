using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Servers.Info;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// nginx as a studio's static origin, on loopback: it serves <see cref="Root"/> as plain files, the
/// content build's patch folder under "patch/" and one info answer per server tag under "serverinfo/".
/// Its configuration, pid file, temporary folders and logs all lie in the test's own folder; it runs in
/// the foreground under this test, so that killing it (or only its worker) is the test's to do.
/// </summary>
sealed class NginxOrigin : IDisposable
{
    public const string PatchFolder = "patch";
    public const string InfoFolder = "serverinfo";

    const string AccessLog = "logs/access.log";
    const string ErrorLog = "logs/error.log";

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly string folder;
    readonly Process master;

    NginxOrigin(string folder, int port, Process master)
    {
        this.folder = folder;
        Port = port;
        this.master = master;
    }

    /// <summary>The nginx executable: on PATH, or where Debian's package puts it (an unprivileged PATH may lack /usr/sbin).</summary>
    public static string? Executable => RequiredTool.Find("nginx") ?? RequiredTool.Find("/usr/sbin/nginx");

    public int Port { get; }

    /// <summary>What nginx serves; a publication is files copied in here.</summary>
    public string Root => Path.Combine(folder, "www");

    public string PatchRoot => Path.Combine(Root, PatchFolder);

    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/";

    public string PatchUrl => BaseUrl + PatchFolder + "/";

    /// <summary>The info-server URL a client is started with; the client appends "/" and its tag.</summary>
    public string InfoQueryBase => BaseUrl + InfoFolder;

    /// <summary>
    /// The server block, as a studio would write it. <paramref name="rootPath"/> is the folder served;
    /// <paramref name="limitRate"/> (bytes a second per connection, 0 for none) throttles the bundles.
    /// </summary>
    public static string ServerBlock(int port, string rootPath, int limitRate) =>
        $$"""
            server {
                listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                root {{rootPath}};

                # Bundles, catalogs and their hash and signature files: plain files, byte ranges answered.
                location /{{PatchFolder}}/ {
                    default_type application/octet-stream;{{(limitRate > 0 ? $"\n        limit_rate {limitRate.ToString(CultureInfo.InvariantCulture)};" : "")}}
                }

                # One info answer per server tag, a file named like the tag.
                location /{{InfoFolder}}/ {
                    default_type application/json;
                    add_header Cache-Control no-cache;
                }
            }
            """;

    /// <summary>Writes the configuration into <paramref name="folder"/> and starts nginx over it on a free loopback port.</summary>
    public static NginxOrigin Start(string folder, int limitRate = 0)
    {
        var nginx = Executable ?? throw new InvalidOperationException(RequiredTool.UnderCi
            ? "nginx is required under CI but was not found on PATH or in /usr/sbin."
            : "nginx was not found on PATH or in /usr/sbin; install it to run this test.");
        foreach (var sub in (ReadOnlySpan<string>)["logs", "temp", "www/" + PatchFolder, "www/" + InfoFolder])
            Directory.CreateDirectory(Path.Combine(folder, sub));
        var port = FreeLoopbackPort();
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, Configuration(folder, port, limitRate));
        var start = new ProcessStartInfo(nginx);
        // -e: the error log from the first line on, before the configuration names it (the built-in one is not ours to write).
        foreach (var argument in (ReadOnlySpan<string>)["-p", folder, "-c", config, "-e", Path.Combine(folder, ErrorLog)])
            start.ArgumentList.Add(argument);
        var master = Process.Start(start) ?? throw new InvalidOperationException($"{nginx} could not be started.");
        var origin = new NginxOrigin(folder, port, master);
        try
        {
            origin.WaitUntilListening();
        }
        catch
        {
            origin.Dispose();
            throw;
        }
        return origin;
    }

    static string Configuration(string folder, int port, int limitRate)
    {
        var temp = Path.Combine(folder, "temp");
        var text = new StringBuilder();
        // A root master hands the work to an unprivileged worker, which could not read the test's folder.
        if (Environment.IsPrivilegedProcess)
            text.AppendLine("user root;");
        text.AppendLine(CultureInfo.InvariantCulture, $$"""
            daemon off;
            master_process on;
            worker_processes 1;
            pid {{Path.Combine(folder, "nginx.pid")}};
            error_log {{Path.Combine(folder, ErrorLog)}} info;
            events { worker_connections 64; }
            http {
                log_format origin '$status $request_method $uri range=$http_range sent=$body_bytes_sent';
                access_log {{Path.Combine(folder, AccessLog)}} origin;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                sendfile on;
            """);
        text.AppendLine(Indent(ServerBlock(port, Path.Combine(folder, "www"), limitRate)));
        text.AppendLine("}");
        return text.ToString();
    }

    static string Indent(string block) => string.Join('\n', block.Split('\n').Select(line => line.Length == 0 ? line : "    " + line));

    static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    void WaitUntilListening()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience)
        {
            if (master.HasExited)
                throw new InvalidOperationException($"nginx exited with code {master.ExitCode} before it listened on port {Port}.\n{Errors}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException($"nginx did not listen on port {Port} within {Patience.TotalSeconds} s.\n{Errors}");
    }

    /// <summary>Publishes the info answer of <paramref name="tag"/> as the file nginx serves for it.</summary>
    public void PublishInfo(string tag, InfoSettings settings) =>
        File.WriteAllBytes(Path.Combine(Root, InfoFolder, tag), settings.ToJson());

    /// <summary>One line per finished request: status, method, path, the Range asked for and the body bytes sent.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            var path = Path.Combine(folder, AccessLog);
            if (!File.Exists(path))
                return [];
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    public string Errors
    {
        get
        {
            var path = Path.Combine(folder, ErrorLog);
            if (!File.Exists(path))
                return "";
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
    }

    /// <summary>
    /// Kills nginx's worker as a crash would: its connections are cut mid-transfer, and the master starts
    /// a new worker, which answers the client's next request. Returns the id of the worker killed.
    /// </summary>
    public int KillWorker()
    {
        var worker = Workers().Single();
        using (var process = Process.GetProcessById(worker))
            process.Kill();
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience)
        {
            if (Workers() is [var next] && next != worker)
                return worker;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"nginx started no new worker within {Patience.TotalSeconds} s after worker {worker} was killed.\n{Errors}");
    }

    /// <summary>The master's children: the worker (a cache helper would be one too, and this configuration has none).</summary>
    List<int> Workers()
    {
        var children = File.ReadAllText($"/proc/{master.Id}/task/{master.Id}/children");
        return [.. children.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(id => int.Parse(id, CultureInfo.InvariantCulture))];
    }

    public void Dispose()
    {
        if (!master.HasExited)
        {
            // The master's children go with it: a worker left behind would keep the port.
            master.Kill(entireProcessTree: true);
            master.WaitForExit();
        }
        master.Dispose();
    }
}
