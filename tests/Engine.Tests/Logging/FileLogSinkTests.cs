using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("filelog-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private void Run(string text)
    {
        var console = new EngineConsole { CaptureStackTraces = false };
        using var sink = FileLogSink.Open(_folder, out var error);
        Assert.Null(error);
        console.AddSink(sink!);
        console.Log(text);
        console.Error("failed " + text);
    }

    [Fact]
    public void Each_run_writes_its_own_file_and_keeps_the_previous_one()
    {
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
        Assert.Equal("[    1.500] [warning] timed", File.ReadAllLines(Path.Combine(_folder, FileLogSink.FileName))[1]);
    }
}
