/*
 * Hosts the routes that the web client tests call: plain answers, errors, stalls and bodies that
 * overrun a limit. `StartAsync` is the way to get an instance, because `BaseAddress` is known only
 * once the listener is bound. Connection and request middleware keep counters that tests read from
 * other threads, so these are changed with `Interlocked` and read with `Volatile`. Stalling routes
 * wait on the request's abort token and so end when the client goes away; `DisposeAsync` releases
 * "/partial" before it stops the host.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// An in-process Kestrel server on 127.0.0.1 with a few fixed routes. It counts the TCP connections
/// open at once, which is what the client's per-server bound limits.
/// </summary>
public sealed class LocalWebServer : IAsyncDisposable
{
    /// <summary>
    /// The characters outside ASCII make a body decoded with the wrong charset differ from this
    /// text.
    /// </summary>
    public const string Greeting = "hello, wörld — 你好";

    /// <summary>What "/gzip-bomb" unpacks to.</summary>
    public const int GzipBombBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Packed once, on first use, and then shared by all servers in the process. The loop writes 32
    /// blocks of 1 MiB.
    /// </summary>
    private static readonly Lazy<byte[]> GzipBomb = new(() =>
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before `ToArray`, since closing writes out its last data;
        // `ToArray` still works on the memory stream this closes.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < GzipBombBytes / zeros.Length; i++)
                gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    private readonly WebApplication _app;
    private int _openConnections;
    private int _maxOpenConnections;
    private int _requests;

    private LocalWebServer(WebApplication app) => _app = app;

    public string BaseAddress { get; private set; } = "";

    /// <summary>Most TCP connections that were open at the same time.</summary>
    public int MaxOpenConnections => Volatile.Read(ref _maxOpenConnections);

    /// <summary>
    /// Counts requests that match no route too, because the middleware runs ahead of the endpoints.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Released by a test to let "/partial" send its second half.</summary>
    public TaskCompletionSource ReleasePartial { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<LocalWebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The handlers below capture this variable, not its value. It is null while the host is
        // built and is set before `app.StartAsync`, so no connection can meet the null.
        LocalWebServer? server = null;
        // Port 0 lets the system pick a free port, so servers of tests running side by side do not
        // collide.
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => async connection =>
            {
                server!.ConnectionOpened();
                try
                {
                    await next(connection);
                }
                finally
                {
                    // In `finally`, so a connection that ends with an exception also lowers the
                    // count.
                    Interlocked.Decrement(ref server._openConnections);
                }
            })));
        var app = builder.Build();
        server = new LocalWebServer(app);
        app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref server._requests);
            await next(context);
        });
        app.MapGet("/text", () => Results.Text(Greeting, "text/plain; charset=utf-8"));
        app.MapGet("/bytes/{size:int}", async (int size, HttpContext context) =>
        {
            context.Response.ContentLength = size;
            context.Response.ContentType = "application/octet-stream";
            var chunk = new byte[Math.Min(size, 16 * 1024)];
            for (var i = 0; i < chunk.Length; i++)
                chunk[i] = (byte)i;
            // The last write is cut to the rest: 40,000 bytes go out as 16,384, 16,384 and 7,232.
            // For size 0 the loop does not run, so the empty chunk is no endless step.
            for (var sent = 0; sent < size; sent += chunk.Length)
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)));
        });
        app.MapGet("/partial", async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(new byte[500]);
            // Without the flush the first half could stay in the server's buffer, and a client
            // waiting to see 500 bytes would wait in vain.
            await context.Response.Body.FlushAsync();
            await server.ReleasePartial.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(new byte[500]);
        });
        // Half the announced body, then the connection is dropped.
        app.MapGet("/drop", async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(new byte[500]);
            await context.Response.Body.FlushAsync();
            // Comes after the flush, so the client sees a body that breaks off and not a request
            // that got no answer.
            context.Abort();
        });
        // Sends nothing, not even headers, so the request ends only when the client gives up.
        app.MapGet("/hang", async (HttpContext context) =>
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet("/slow", async () =>
        {
            await Task.Delay(5);
            return Results.Text("ok");
        });
        app.MapGet("/png", () =>
        {
            var picture = new Engine.Rendering.Texture(3, 2);
            picture.SetPixel(2, 1, new Engine.Mathematics.Color32(255, 0, 0, 255));
            return Results.Bytes(picture.EncodeToPng(), "image/png");
        });
        app.MapGet("/error", () => Results.Text("server broke", statusCode: 500));
        // Hostile answers: a body that never ends, a length far beyond what is sent, a small gzip
        // body that unpacks to GzipBombBytes.
        app.MapGet("/endless", async (HttpContext context) =>
        {
            // No Content-Length is set, so a client can notice the excess only by counting what it
            // receives.
            context.Response.ContentType = "application/octet-stream";
            var chunk = new byte[64 * 1024];
            try
            {
                while (!context.RequestAborted.IsCancellationRequested)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
        });
        app.MapGet("/liar", async (HttpContext context) =>
        {
            // More than an `int` can hold. Only 10 bytes follow before the route stalls, so a
            // client that ignores the header is left waiting for the rest.
            context.Response.ContentLength = 3_000_000_000;
            await context.Response.Body.WriteAsync(new byte[10]);
            await context.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet("/gzip-bomb", async (HttpContext context) =>
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.Headers.ContentEncoding = "gzip";
            // The packed size, far below the 32 MiB it unpacks to; a check of the header alone
            // would let this body through.
            context.Response.ContentLength = GzipBomb.Value.Length;
            await context.Response.Body.WriteAsync(GzipBomb.Value);
        });
        await app.StartAsync();
        // Read after the start because only then does the address hold the real port instead of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Paths passed to `Url` begin with a slash, so the base must not end with one.
        server.BaseAddress = address.TrimEnd('/');
        return server;
    }

    public string Url(string path) => BaseAddress + path;

    public async ValueTask DisposeAsync()
    {
        // Frees a "/partial" handler that is still waiting, which would otherwise hold up the
        // stop. `TrySetResult` does not throw if a test has released it already.
        ReleasePartial.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private void ConnectionOpened()
    {
        var open = Interlocked.Increment(ref _openConnections);
        int max;
        // Raises the maximum without a lock. With `open` 3 and `max` 2, the exchange stores 3 and
        // returns 2, which ends the loop. If another thread stored 5 in between, it returns 5, the
        // value is read again, and 3 > 5 ends the loop with 5 kept.
        while (open > (max = Volatile.Read(ref _maxOpenConnections)) && Interlocked.CompareExchange(ref _maxOpenConnections, open, max) != max)
        {
        }
    }
}
