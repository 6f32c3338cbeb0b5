/*
 * Checks FallbackAnswers, which supplies a body and content type for paths that a folder lacks.
 * Most tests call For directly, and the last compares its result with what a running
 * ContentServerHost sends. Make supplies the files and counts its runs in _made, which is how the
 * tests see when and how often the files are made.
 */
using System.Net;
using System.Text;

namespace ContentServer.Tests;

/// <summary>The answers for files a folder lacks: the same with and without the web server, made once and only when asked for.</summary>
public sealed class FallbackAnswersTests : IDisposable
{
    private const string Description = "{\"resVer\": 1000}";
    private readonly string _root = Directory.CreateTempSubdirectory("fallbacks-").FullName;
    private int _made;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private IReadOnlyDictionary<string, byte[]> Make()
    {
        // The parallel test calls For from several threads, so a plain increment could lose a run
        // and hide a second making.
        Interlocked.Increment(ref _made);
        // The empty array is a real answer of no bytes. It must stay distinct from null, which
        // means that there is no answer for the path.
        return new Dictionary<string, byte[]> { ["manager/files.txt"] = [], ["manager/review.json"] = "review"u8.ToArray() };
    }

    [Theory]
    [InlineData("version.json", Description, "application/json")]
    [InlineData("manager/review.json", "review", "application/octet-stream")]
    [InlineData("manager/files.txt", "", "application/octet-stream")]
    [InlineData("manager/other.json", null, null)]
    [InlineData("", null, null)]
    public void Each_path_has_its_answer_or_none(string path, string? body, string? type)
    {
        var answers = new FallbackAnswers(_root, Description, null, Make);

        var answer = answers.For(path);

        Assert.Equal(body, answer is { } a ? Encoding.UTF8.GetString(a.Body) : null);
        Assert.Equal(type, answer?.ContentType);
    }

    [Fact]
    public void A_file_the_folder_holds_wins_over_its_answer()
    {
        Directory.CreateDirectory(Path.Combine(_root, "manager"));
        File.WriteAllText(Path.Combine(_root, "manager", "files.txt"), "real");
        File.WriteAllText(Path.Combine(_root, "version.json"), "real");
        var answers = new FallbackAnswers(_root, Description, null, Make);

        Assert.Null(answers.For("manager/files.txt"));
        Assert.Null(answers.For("version.json"));
        // The folder now exists, but this file is not in it: a real file displaces only its own
        // answer, not those of its neighbours.
        Assert.NotNull(answers.For("manager/review.json"));
    }

    [Fact]
    public void Made_files_are_made_once_and_not_before_one_is_asked_for()
    {
        var answers = new FallbackAnswers(_root, Description, null, Make);
        // Neither IsEmpty nor the version description may run Make, as the zero count below
        // confirms.
        Assert.False(answers.IsEmpty);
        Assert.NotNull(answers.For("version.json"));
        Assert.Equal(0, _made);

        // Eight calls compete for the first making. All of them need an answer, yet only one may
        // run Make; the later call for files.txt must reuse that result.
        Parallel.For(0, 8, _ => Assert.NotNull(answers.For("manager/review.json")));
        Assert.NotNull(answers.For("manager/files.txt"));
        Assert.Equal(1, _made);
        Assert.True(new FallbackAnswers(_root, null, new Dictionary<string, byte[]>()).IsEmpty);
    }

    [Theory]
    [InlineData("version.json")]
    [InlineData("manager/review.json?t=5")]
    [InlineData("manager/files.txt")]
    public async Task The_web_server_sends_the_same_answer_with_its_length(string path)
    {
        await using var host = new ContentServerHost(new ContentServerOptions
        {
            Root = _root, Urls = ["http://127.0.0.1:0"], FallbackVersionDescription = Description, MakeFallbackFiles = Make,
        });
        await host.StartAsync();
        using var client = new HttpClient();

        // Headers only: a buffered body would make the client work out a length the server never sent.
        using var response = await client.GetAsync(new Uri(host.BaseAddress, path), HttpCompletionOption.ResponseHeadersRead);

        // The query is cut off for the lookup: "manager/review.json?t=5" is looked up as
        // "manager/review.json", and the server has to do the same with the request.
        var expected = host.Fallbacks.For(path.Split('?')[0])!.Value;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected.Body, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(expected.ContentType, response.Content.Headers.ContentType?.MediaType);
        // For manager/files.txt the expected length is 0, not null.
        Assert.Equal(expected.Body.Length, response.Content.Headers.ContentLength);
    }
}
