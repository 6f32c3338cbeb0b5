/*
 * Exercises the file log sink through real files in a temporary folder and through a FillingStream
 * that runs out of room. Run plays one program run: it opens a sink, logs through a console and
 * closes the sink, so the next call finds a finished file. The tests read the result back by line,
 * with the start header at index 0 and the messages from index 1 on. xUnit builds a new instance
 * for each test case, so no case sees another's folder.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("filelog-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private void Run(string text)
    {
        var console = new EngineConsole { CaptureStackTraces = false };
        // The using closes the sink when Run returns, before the next Run moves the file aside and
        // before the test reads it.
        using var sink = FileLogSink.Open(_folder, out var error);
        Assert.Null(error);
        console.AddSink(sink!);
        console.Log(text);
        console.Error("failed " + text);
    }

    [Fact]
    public void Each_run_writes_its_own_file_and_keeps_the_previous_one()
    {
        // Three runs are needed to show that only one old file is kept: "second" takes the place
        // of "first" as the previous file, which leaves two files.
        Run("first");
        Run("second");
        Run("third");

        var current = File.ReadAllLines(Path.Combine(_folder, FileLogSink.FileName));
        var previous = File.ReadAllLines(Path.Combine(_folder, FileLogSink.PreviousFileName));
        Assert.Equal(["third", "[error] failed third"], current[1..]);
        Assert.Equal(["second", "[error] failed second"], previous[1..]);
        Assert.StartsWith("Log started ", current[0]);
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void AFolderThatCannotBeMadeGivesNoSinkAndAReason()
    {
        // A regular file stands where a parent folder is needed, so "logs" cannot be created below
        // it.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        Assert.Null(FileLogSink.Open(Path.Combine(blocker, "logs"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Lines_carry_the_run_time_when_given()
    {
        using (var sink = FileLogSink.Open(_folder, out _, () => 1.5)!)
            sink.Write(new LogMessage("timed", "", LogCategory.Warning));
        // The time is padded to nine characters with three decimals, so 1.5 becomes four spaces
        // and "1.500".
        Assert.Equal("[    1.500] [warning] timed", File.ReadAllLines(Path.Combine(_folder, FileLogSink.FileName))[1]);
    }

    [Theory]
    [InlineData(false, new[] { "shown", "[warning] warned" })]
    [InlineData(true, new[] { "shown", "[debug] piece detail", "[warning] warned" })]
    public void Debug_lines_reach_the_file_and_the_terminal_only_when_switched_on(bool includeDebug, string[] expected)
    {
        var console = new EngineConsole { CaptureStackTraces = false };
        var terminal = new StringWriter();
        console.AddSink(new TextWriterLogSink(terminal, includeDebug: includeDebug));
        var heard = new List<LogMessage>();
        console.MessageReceived += heard.Add;
        using (var sink = FileLogSink.Open(_folder, out _)!)
        {
            sink.IncludeDebug = includeDebug;
            console.AddSink(sink);
            console.Log("shown");
            console.Debug("piece detail");
            console.Warning("warned");
        }
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(_folder, FileLogSink.FileName))[1..]);
        Assert.Equal(expected, terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Listeners in the game (tests, crash capture) hear every level.
        Assert.Contains(heard, m => m is { Category: LogCategory.Debug, Text: "piece detail" });
    }

    /// <summary>
    /// A message takes 18 bytes with its newline. The header fits in 40 bytes, yet header and nine
    /// messages (162 bytes) do not fit in 200, so it takes 39 or 40. With 60 bytes, one message
    /// ends at 58 at most and a second would need at least 75.
    /// </summary>
    [Theory]
    [InlineData(40, 0)]
    [InlineData(60, 1)]
    [InlineData(200, 8)]
    public void A_disk_that_fills_up_stops_the_file_without_throwing_even_at_close(int capacity, int linesKept)
    {
        var disk = new FillingStream(capacity);
        var sink = FileLogSink.OnStream(Path.Combine(_folder, FileLogSink.FileName), disk, null);
        var console = new EngineConsole { CaptureStackTraces = false };
        console.AddSink(sink);
        for (var i = 0; i < 10; i++)
            console.Log($"line {i} of the run");
        Assert.Equal("No space left on device", sink.Failure);

        // Closing flushes the stream once more, and that fails again because the bytes that did
        // not fit are still pending. The sink has to absorb this, and a second Dispose as well.
        sink.Dispose();
        sink.Dispose();
        Assert.True(disk.Closed);
        var kept = System.Text.Encoding.UTF8.GetString(disk.OnDisk).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Log started ", kept[0]);
        Assert.Equal(Enumerable.Range(0, linesKept).Select(i => $"line {i} of the run"), kept[1..]);
    }

    [Fact]
    public void A_disk_too_full_for_the_first_line_gives_no_sink_and_closes_the_file()
    {
        // Ten bytes cannot hold even "Log started ", so the header itself fails.
        var disk = new FillingStream(10);
        Assert.Throws<IOException>(() => FileLogSink.OnStream(Path.Combine(_folder, FileLogSink.FileName), disk, null));
        Assert.True(disk.Closed);
    }
}
