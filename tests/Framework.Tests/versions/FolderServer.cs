using System.Collections.Concurrent;
using System.Net;
using GRELK;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Framework.Tests.versions;

/// <summary>
/// An in-process Kestrel server on 127.0.0.1 serving the files of one folder with their lengths.
/// It counts the requests per path, and a test can make a path fail or answer otherwise.
/// </summary>
public sealed class FolderServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FolderServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>Requests per path (without the query).</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>Every request's path and query, in arrival order.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Times each path still answers 500 before it is served.</summary>
    public ConcurrentDictionary<string, int> FailTimes { get; } = new(StringComparer.Ordinal);

    /// <summary>When set and it returns true for a request, it has answered it itself.</summary>
    public Func<HttpContext, string, Task<bool>>? Answer { get; set; }

    public int Count(string path) => Requests.GetValueOrDefault(path.TrimStart('/'));

    public int Total => Requests.Values.Sum();

    public static FolderServer Start(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new FolderServer(app, root);
        app.Run(server.Serve);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = address.Replace("localhost", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/";
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Serve(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        Requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        Log.Enqueue(path + context.Request.QueryString.Value);
        if (Answer is { } answer && await answer(context, path))
            return;
        if (FailTimes.TryGetValue(path, out var left) && left > 0)
        {
            FailTimes[path] = left - 1;
            context.Response.StatusCode = 500;
            return;
        }
        var file = Path.Combine(Root, path);
        if (!ServerLayout.StaysInside(path) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        context.Response.ContentLength = bytes.Length;
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(bytes);
    }
}
