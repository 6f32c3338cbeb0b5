using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Game.catalogue;

namespace Game.Tests.catalogue;

/// <summary>
/// A picture server on 127.0.0.1 that a test steers: it can answer the next requests with HTTP 500,
/// and it can hold every answer until the test lets it go, so that a slow server is as slow as the
/// test wants (the game's time limit runs on the world's manual clock, not on this server).
/// </summary>
public sealed class ScriptedPictureServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Task _accepting;
    private readonly object _gate = new();
    private TaskCompletionSource _release = Released();
    private int _failures;
    private int _requests;

    public ScriptedPictureServer(int pictures)
    {
        for (var n = 0; n < pictures; n++)
        {
            var texture = new Texture(32, 48);
            texture.Fill(new Color32((byte)(30 * n), (byte)(255 - 30 * n), 90));
            _files["/" + CatalogueText.PictureFileName(n)] = texture.EncodeToJpg();
        }
        _listener.Start();
        Base = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(AcceptAsync);
    }

    public Uri Base { get; }

    /// <summary>Requests that reached the server so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The catalogue text of the first <paramref name="count"/> pictures.</summary>
    public string Catalogue(int count) => CatalogueText.Build(Base, Enumerable.Range(0, count).Select(CatalogueText.PictureFileName));

    /// <summary>The next <paramref name="count"/> requests are answered with 500.</summary>
    public void FailNext(int count)
    {
        lock (_gate)
            _failures = count;
    }

    /// <summary>From now on every answer waits until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (_gate)
            _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets the held answers (and every later one) go.</summary>
    public void Release()
    {
        lock (_gate)
            _release.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        Release();
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        _stop.Dispose();
    }

    private static TaskCompletionSource Released()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
            }
            Interlocked.Increment(ref _requests);
            Task release;
            bool fail;
            lock (_gate)
            {
                release = _release.Task;
                fail = _failures > 0;
                if (fail)
                    _failures--;
            }
            await release.WaitAsync(_stop.Token);
            var path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
            var (status, body) = fail ? ("500 Internal Server Error", "broken"u8.ToArray())
                : _files.TryGetValue(path, out var file) ? ("200 OK", file) : ("404 Not Found", "missing"u8.ToArray());
            var head = $"HTTP/1.1 {status}\r\nContent-Type: {(status[0] == '2' ? "image/jpeg" : "text/plain")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The game hung up (an aborted request) or the server is stopping.
        }
    }
}
