/*
 * Exercises the static LogMgr calls against a CoreTestWorld that xUnit builds anew for every test,
 * since it creates a new class instance per test. Text passes from a LogMgr or console call to
 * that world, where Texts and Lines show what was printed and in which category. Error capture is
 * a separate path: it runs between StartSaveLog and StopSaveLog and is read back through
 * CapturedRecords. Work that starts on another thread surfaces when World.Step runs a frame, so
 * those tests join the thread first and then step. The last two tests compare files on disk with
 * the editor flag set and without it.
 */
using Engine.Logging;
using GRELK;

namespace Framework.Tests.core;

public sealed class LogMgrTests
{
    private readonly CoreTestWorld _t = new();

    [Fact]
    public void Switch_off_silences_gated_output_but_not_the_internal_error()
    {
        LogMgr.SetLogSwitch(false);
        LogMgr.Log("a {0}", 1);
        LogMgr.LogWarning("b");
        LogMgr.LogError("c");
        // ErrorLog with a format argument obeys the switch, whereas the call with a lone string at
        // the end of this list prints regardless.
        LogMgr.ErrorLog("d {0}", 2);
        LogMgr.DebugLog("e");
        LogMgr.DebugLog("f {0}", 3);
        LogMgr.VelmoLog("g");
        LogMgr.VelmoError("h");
        LogMgr.VelmoWarning("i");
        LogMgr.ErrorLog("internal");
        Assert.Equal(["internal"], _t.Texts());
    }

    [Fact]
    public void Switch_on_rebinds_the_sinks_and_clears_the_frame_rate_cap()
    {
        // A cap other than 0 is set first, so the 0 asserted below has to come from the switch
        // calls.
        _t.World.Time.TargetFrameRate = 30;
        LogMgr.SetLogSwitch(false);
        // Going off and then on shows that the sinks detached by the first call are attached again
        // by the second.
        LogMgr.SetLogSwitch(true);
        LogMgr.VelmoLog("info");
        LogMgr.VelmoError("error");
        LogMgr.VelmoWarning("warning");
        Assert.Equal(0, _t.World.Time.TargetFrameRate);
        Assert.Equal(
            [("info", LogCategory.Log), ("error", LogCategory.Error), ("warning", LogCategory.Warning)],
            _t.Lines.Select(l => (l.Text, l.Category)));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void LogAI_prints_only_with_both_switches(bool showAi, bool debug, int lines)
    {
        LogMgr.ShowAILog = showAi;
        LogMgr.SetLogSwitch(debug);
        LogMgr.LogAI("ai {0}", 5);
        // LogAI prints under the Warning category, so counting that category is enough to see
        // whether its line came out.
        Assert.Equal(lines, _t.Texts(LogCategory.Warning).Count);
    }

    /// <summary>
    /// Unlike VelmoWarning, which prints once the switch is on, these two warning calls put nothing
    /// on the console.
    /// </summary>
    [Fact]
    public void WarningLog_is_dropped_even_with_output_on()
    {
        LogMgr.WarningLog("w {0}", 1);
        Debug.LogWarning("x");
        Assert.Empty(_t.Lines);
    }

    /// <summary>
    /// Too few arguments would make string.Format throw; here the raw format is printed with the
    /// arguments in brackets behind it, as in "two {0} {1} [a]". An empty or null argument array
    /// leaves the text untouched, placeholders included.
    /// </summary>
    [Theory]
    [InlineData("value {0}", new object[] { 7 }, "value 7")]
    [InlineData("value {0}", new object[0], "value {0}")]
    [InlineData("two {0} {1}", new object[] { "a" }, "two {0} {1} [a]")]
    [InlineData("plain", null, "plain")]
    public void PlaceholdersAreFilledWithoutEverThrowing(string format, object[]? args, string expected)
    {
        LogMgr.ErrorLog(format, args);
        LogMgr.Log(format, args);
        Assert.Equal([expected, expected], _t.Texts());
    }

    /// <summary>
    /// With an explicit category, Warning, Assert and Exception lines are dropped, so code that
    /// needs its text seen has to pass Error or Log.
    /// </summary>
    [Fact]
    public void Engine_category_routing_prints_errors_and_logs_only()
    {
        LogMgr.Log("err", "", LogCategory.Error);
        LogMgr.Log("warn", "", LogCategory.Warning);
        LogMgr.Log("log", "", LogCategory.Log);
        LogMgr.Log("assert", "", LogCategory.Assert);
        LogMgr.Log("exc", "", LogCategory.Exception);
        Assert.Equal([("err", LogCategory.Error), ("log", LogCategory.Log)], _t.Lines.Select(l => (l.Text, l.Category)));
    }

    [Fact]
    public void Twenty_five_captured_errors_keep_the_newest_twenty_with_one_event_each()
    {
        var events = 0;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_RECORD_LOG, (_, _) => events++);
        LogMgr.StartSaveLog();
        // Errors 0 to 24 are written; with room for 20 records, 0 to 4 fall out and 5 to 24
        // remain, oldest first.
        for (var i = 0; i < 25; i++)
            _t.World.Console.Error($"error {i}");
        // Warnings and plain lines must neither take a record slot nor raise the event, or both
        // counts below would shift.
        _t.World.Console.Warning("warning");
        _t.World.Console.Log("plain");
        LogMgr.StopSaveLog();
        _t.World.Console.Error("after stop");

        var records = LogMgr.CapturedRecords;
        Assert.Equal(Enumerable.Range(5, 20).Select(i => $"error {i}"), records.Select(r => r.Condition));
        // The event count is 25, not 20: errors whose records were later pushed out had already
        // been announced.
        Assert.Equal(25, events);
    }

    [Fact]
    public void The_shown_text_gives_exceptions_a_stack_line()
    {
        LogMgr.StartSaveLog();
        _t.World.Console.Error("broken");
        _t.World.Console.Write("thrown", LogCategory.Exception, "at Somewhere()");
        _t.World.Console.Write("assumed", LogCategory.Assert, "at Elsewhere()");
        // Of the two entries written with a stack, the exception alone shows it; "at Elsewhere()"
        // of the assert is left out.
        Assert.Equal("Error - broken\nException - thrown\nat Somewhere()\nAssert - assumed\n", LogMgr.GetLosShow());
    }

    [Fact]
    public void Capture_from_a_worker_thread_notifies_on_the_next_frame()
    {
        var events = 0;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_RECORD_LOG, (_, _) => events++);
        LogMgr.StartSaveLog();
        var worker = new Thread(() => _t.World.Console.Error("from worker"));
        worker.Start();
        worker.Join();
        // The error was written before Join returned, so 0 here proves that the event is held back
        // and not raised on the worker thread.
        Assert.Equal(0, events);
        _t.World.Step(0.016f);
        Assert.Equal(1, events);
        Assert.Equal("from worker", LogMgr.CapturedRecords.Single().Condition);
    }

    [Fact]
    public void Thread_messages_appear_one_per_frame_in_order()
    {
        // Read for its side effect: the manager should exist before the frames below are stepped.
        _ = CoreEntry.gLogMgr;
        var workers = new Thread(() =>
        {
            for (var i = 0; i < 10; i++)
                LogMgr.ThreadLog($"m{i}");
        });
        workers.Start();
        workers.Join();
        // Frame n adds the message m(n-1), so after frame 3 the console holds m0, m1 and m2. Ten
        // messages therefore need ten frames, and the pending count ends at 0.
        for (var frame = 1; frame <= 10; frame++)
        {
            _t.World.Step(0.016f);
            Assert.Equal(Enumerable.Range(0, frame).Select(i => $"m{i}"), _t.Texts());
        }
        Assert.Equal(0, LogMgr.PendingThreadMessages);
    }

    [Fact]
    public void Editor_log_file_and_crash_file_live_beside_the_project_folder()
    {
        var project = Directory.CreateTempSubdirectory("framework-log-").FullName;
        try
        {
            // Editor flag and data path are set before gEventMgr is read, so anything created from
            // there on sees them. The files land one level above the data path, in the project
            // folder itself.
            FrameworkPlatform.IsEditor = true;
            FrameworkPlatform.DataPath = project + "/Assets";
            _ = CoreEntry.gEventMgr;
            // Game time of 1.5 s becomes the 1500 at the start of both log lines.
            _t.World.Step(1.5f);
            CoreEntry.gLogMgr.Log(GRELK.LogLevel.WARNING, "net", "slow");
            LogMgr.WriteLog(GRELK.LogLevel.ERROR, "ui", "gone");
            var crash = CoreEntry.gExceptionCatch!;
            crash.OnLog("broken", "at X()", LogCategory.Exception);
            // The catcher is destroyed and the world replaced before the files are read and the
            // folder is deleted.
            _t.World.DestroyNow(crash);
            CoreWorld.Use(new Engine.World()); // closes the log file

            Assert.Equal([" <1500, WARNING, net>: slow", " <1500, ERROR, ui>: gone"], File.ReadAllLines(project + "/Log/log.log"));
            // Removing carriage returns lets the comparison hold for either line ending. The entry
            // is four blank lines, then category, message and stack.
            Assert.Equal("\n\n\n\nException\nbroken\nat X()\n", File.ReadAllText(project + "/crash.log").Replace("\r", ""));
        }
        finally
        {
            Directory.Delete(project, true);
        }
    }

    [Fact]
    public void Outside_the_editor_no_files_are_written()
    {
        var project = Directory.CreateTempSubdirectory("framework-log-").FullName;
        try
        {
            FrameworkPlatform.DataPath = project + "/Data";
            _ = CoreEntry.gEventMgr;
            CoreEntry.gLogMgr.Log(GRELK.LogLevel.INFO, "c", "m");
            // A null path shows that the catcher has no crash file; the empty folder also covers
            // the log line just issued.
            Assert.Null(CoreEntry.gExceptionCatch!.CrashFilePath);
            Assert.Empty(Directory.GetFileSystemEntries(project));
        }
        finally
        {
            Directory.Delete(project, true);
        }
    }
}
