/*
 * Writes an nginx configuration into a fresh temporary folder, starts nginx on it and returns from
 * the constructor only once the port accepts a connection, so a caller can request files straight
 * away. The chosen port links the steps: it goes into the configuration, the wait loop and each
 * address handed out. Disposing ends the process and then removes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// nginx serving one folder on a loopback port, in a process of its own so that its memory and threads do
/// not count for the client measured; an optional per-connection sending rate. Stopped by its process id.
/// </summary>
sealed class NginxServer : IDisposable
{
    readonly Process process;
    readonly string prefix;

    public NginxServer(string root, long bytesPerSecond = 0)
    {
        prefix = Path.Combine(Path.GetTempPath(), "gameclient-bench-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefix);
        Port = FreePort();
        // Zero or less leaves the directive out, so sending is unlimited; 1048576 gives
        // "limit_rate 1048576;".
        var rate = bytesPerSecond > 0 ? string.Create(CultureInfo.InvariantCulture, $"limit_rate {bytesPerSecond};") : "";
        // With daemon and master_process off, nginx serves from the very process started here, so
        // HasExited and Kill act on the server itself. Its logs and temporary paths stay under the
        // prefix, which Dispose deletes.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{prefix}}/error.log;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 512; }
            http {
                access_log off;
                sendfile on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    {{rate}}
                }
            }
            """);
        var start = new ProcessStartInfo(Find()) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in (string[])["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf")])
            start.ArgumentList.Add(argument);
        process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        WaitForPort();
    }

    public int Port { get; }

    public Uri UriOf(string name) => new(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/{name}"));

    public static bool Installed => File.Exists("/usr/sbin/nginx") || File.Exists("/usr/bin/nginx");

    /// <summary>
    /// Falls back to the second path without checking it, so starting throws when neither exists;
    /// Installed tells beforehand.
    /// </summary>
    static string Find() => File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "/usr/bin/nginx";

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the probe on return frees it for
        // nginx.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    void WaitForPort()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // Checked before each attempt, so a rejected configuration surfaces with nginx's own
            // error text instead of a timeout.
            if (process.HasExited)
                throw new InvalidOperationException($"nginx ended at once: {process.StandardError.ReadToEnd()}");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection means nginx is not listening yet; 200 pauses of 25 ms make
                // the 5 s.
                Thread.Sleep(25);
            }
        }
        throw new TimeoutException($"nginx did not listen on port {Port} within 5 s.");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill does not wait for the exit, so this lets the process end before its folder is
            // deleted.
            process.WaitForExit(5000);
        }
        process.Dispose();
        Directory.Delete(prefix, recursive: true);
    }
}
