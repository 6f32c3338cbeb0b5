using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Shared;

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests: serves the files of a folder (only inside it) with
/// plain GETs, or what <see cref="Answer"/> says for a path; counts every request by path.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public LoopbackServer(string root)
    {
        Root = root;
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseAddress = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _loop = Task.Run(Serve);
    }

    /// <summary>The folder served; may be changed between requests.</summary>
    public string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value).TrimEnd(Path.DirectorySeparatorChar);
    }

    private string _root = "";

    /// <summary>The address with its "/", e.g. "http://127.0.0.1:40123/".</summary>
    public string BaseAddress { get; } = "";

    /// <summary>When set and it returns an answer for a path ("version.json", "Lobby/x"), that is sent instead of the file.</summary>
    public Func<string, (int Status, byte[] Body)?>? Answer { get; set; }

    /// <summary>
    /// When set and it returns a byte count for a path, the answer announces its whole length, sends
    /// that many bytes and drops the connection.
    /// </summary>
    public Func<string, int?>? DropAfter { get; set; }

    /// <summary>Paths requested so far, in order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public int CountOf(string path) => _requests.Count(p => p == path);

    /// <summary>An address on 127.0.0.1 where nothing listens (connections are refused).</summary>
    public static string DeadAddress() => $"http://127.0.0.1:{FreePort()}/";

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Respond(context));
        }
    }

    private void Respond(HttpListenerContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
        _requests.Enqueue(path);
        try
        {
            var (status, body) = Answer?.Invoke(path) ?? FileAnswer(path);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            if (DropAfter?.Invoke(path) is { } cut)
            {
                context.Response.OutputStream.Write(body, 0, Math.Min(cut, body.Length));
                context.Response.OutputStream.Flush();
                context.Response.Abort();
                return;
            }
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    private (int, byte[]) FileAnswer(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return (404, "not found"u8.ToArray());
        return (200, File.ReadAllBytes(full));
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
