/*
 * Runs the built server as a child process with bad options and checks its exit code and the
 * single line it writes to stderr. The theory's compact option strings are turned into argument
 * lists, which RunServer passes to the process. Addresses that must be accepted go straight to the
 * address check, with no process. The temporary folder belongs to one test instance and is removed
 * in Dispose.
 */
namespace ContentServer.Tests;

/// <summary>The standalone server started with bad options: one clear line and an exit code, never a crash.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-server-cli-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("--urls|http://127.0.0.1:99999", 2, "65535")]
    [InlineData("--urls|http://127.0.0.1:-1", 2, "65535")]
    [InlineData("--urls|ftp://127.0.0.1:5181", 2, "http://")]
    [InlineData("--urls|http://[::1:5181", 2, "host")]
    [InlineData("--urls|http://127.0.0.1:5181/base", 2, "path")]
    [InlineData("--urls|nonsense", 2, "not an address")]
    [InlineData("--urls|", 2, "at least one address")]
    [InlineData("--urls|;", 2, "at least one address")]
    [InlineData("--urls", 2, "incomplete option")]
    [InlineData("--frobnicate", 2, "unknown")]
    [InlineData("ROOTLESS", 2, "--root")]
    [InlineData("--root=", 2, "--root")]
    [InlineData("--root=missing-folder", 1, "does not exist")]
    public async Task Bad_options_give_one_line_and_an_exit_code(string options, int exitCode, string mention)
    {
        var args = new List<string>();
        if (!options.StartsWith("--root", StringComparison.Ordinal))
            args.AddRange(["--root", _root]);
        // "--urls|nonsense" becomes --root, the temporary folder, --urls and nonsense.
        // "--root=missing-folder" becomes --root and a path inside the temporary folder. ROOTLESS
        // clears the list, so the server gets no arguments.
        if (options.StartsWith("--root=", StringComparison.Ordinal))
            args.AddRange(["--root", options["--root=".Length..] is { Length: > 0 } r ? Path.Combine(_root, r) : ""]);
        else if (options != "ROOTLESS")
            args.AddRange(options.Split('|'));
        else
            args.Clear();

        var (code, output, error) = await RunServer([.. args]);
        Assert.Equal(exitCode, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The split drops empty entries, so a closing line break does not count as a second line,
        // while a stack trace would.
        Assert.True(lines.Length == 1, "stderr: " + error + output);
        Assert.StartsWith("ContentServer: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(mention, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serving_releases_needs_a_release_and_no_root_besides()
    {
        var releases = Path.Combine(_root, "releases");
        // The .publishing-1 folder is there, yet the first run must still report no release: such
        // a folder may not count as one.
        Directory.CreateDirectory(Path.Combine(releases, ".publishing-1"));

        var (none, _, noneError) = await RunServer(["--releases", releases]);
        var (both, _, bothError) = await RunServer(["--releases", releases, "--root", _root]);

        // As in the theory, 2 stands for options that are wrong in themselves and 1 for a folder
        // that cannot be served.
        Assert.Equal((1, 2), (none, both));
        Assert.Contains("holds no release", noneError, StringComparison.Ordinal);
        Assert.Contains("not both", bothError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://localhost:5181")]
    [InlineData("http://[::1]:0")]
    [InlineData("http://*:8080")]
    [InlineData("https://example.org:443")]
    [InlineData("http://127.0.0.1")]
    public void Sound_addresses_pass_the_check(string url) => Assert.Null(ListenAddress.Problem(url));

    private static Task<(int Code, string Output, string Error)> RunServer(string[] args)
    {
        // DOTNET_HOST_PATH, where set, picks the same dotnet that runs the tests; otherwise the
        // one on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return Tools.RunAsync(dotnet, [typeof(Program).Assembly.Location, .. args]);
    }
}
