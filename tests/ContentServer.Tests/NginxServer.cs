/*
 * Starts a separate nginx process so that tests can compare another server's answers with ours.
 * StartAsync makes up to three tries, each with its own temporary folder, free port and
 * configuration file, and returns an instance only once a TCP connection to that port succeeds.
 * From then on the instance owns the process and the folder, so the caller must dispose it to end
 * the one and delete the other. A failed try cleans up after itself, and only its log text
 * survives, for the final exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace ContentServer.Tests;

/// <summary>
/// Debian's nginx serving one folder on 127.0.0.1, run in the foreground as a single process with a
/// configuration, logs and temporary folders of its own in a temporary folder.
/// </summary>
internal sealed class NginxServer : IAsyncDisposable
{
    private readonly string _work;
    private readonly Process _process;

    private NginxServer(string work, Process process, Uri baseAddress)
    {
        _work = work;
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static string? Executable => Tools.Find("nginx");

    public static async Task<NginxServer> StartAsync(string root)
    {
        var nginx = Executable ?? throw new InvalidOperationException(
            "nginx is not installed: apt-get install -y nginx (.ci/run installs it); this test compares our server with it.");
        string? lastError = null;
        // A free port found here can be taken before nginx binds it; then try another.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var work = Directory.CreateTempSubdirectory("nginx-").FullName;
            var port = FreePort();
            File.WriteAllText(Path.Combine(work, "nginx.conf"), Config(work, root, port));
            var info = new ProcessStartInfo(nginx) { RedirectStandardOutput = true, RedirectStandardError = true };
            // nginx gets its log path by "-e" as well as in the configuration, so that errors met
            // before the configuration is read land in this folder too.
            foreach (var a in new[] { "-p", work + "/", "-c", Path.Combine(work, "nginx.conf"), "-e", Path.Combine(work, "error.log") })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var address = new Uri($"http://127.0.0.1:{port}/");
            if (await WaitUntilListeningAsync(process, port))
                return new NginxServer(work, process, address);
            // The wait fails either because nginx exited or because 20 s ran out; only in the
            // second case is there a process left to kill.
            if (!process.HasExited)
                process.Kill();
            await process.WaitForExitAsync();
            // Read after the exit, when the log is complete, and before the process object and the
            // folder go. Standard error serves when nginx ended before it made a log.
            lastError = File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : await process.StandardError.ReadToEndAsync();
            process.Dispose();
            Directory.Delete(work, recursive: true);
        }
        throw new InvalidOperationException("nginx did not start: " + lastError);
    }

    public async ValueTask DisposeAsync()
    {
        // Kill only asks for the end. Waiting for the exit makes sure nginx no longer writes into
        // the folder when it is deleted.
        if (!_process.HasExited)
            _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    private static string Config(string work, string root, int port) => string.Format(CultureInfo.InvariantCulture, """
        daemon off;
        master_process off;
        worker_processes 1;
        pid {0}/nginx.pid;
        error_log {0}/error.log;
        events {{ worker_connections 64; }}
        http {{
          access_log off;
          client_body_temp_path {0}/body;
          proxy_temp_path {0}/proxy;
          fastcgi_temp_path {0}/fastcgi;
          uwsgi_temp_path {0}/uwsgi;
          scgi_temp_path {0}/scgi;
          default_type application/octet-stream;
          server {{
            listen 127.0.0.1:{1};
            root {2};
          }}
        }}
        """, work, port, root);

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which frees the port for
        // nginx.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // Readiness, not timing: connect until nginx accepts or exits, for at most 20 s.
    private static async Task<bool> WaitUntilListeningAsync(Process process, int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Checked before each connection, so a process that gave up ends the try at once
            // instead of after 20 s.
            if (process.HasExited)
                return false;
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(20);
            }
        }
        return false;
    }
}
