/*
 * Sends framework messages to the current world's console, or to a terminal console while there is
 * no world. Most public methods check m_isDebug and format through LogText before writing, while
 * the Velmo sinks are delegates that init rebinds whenever the switch is set. Worker threads call
 * ThreadLog, and OnFrame later prints from that queue on the component's frame. Queue, captured
 * records and file writer each have their own lock. A change of world runs ResetStatics, which
 * puts the shared state back to its defaults.
 */
using Engine.Logging;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// The framework's logging facade. Its state is static, so it works before its component exists:
/// switch-gated console output, three replaceable console sinks, capture of recent error-level
/// engine messages, a queue for worker threads drained one message per frame, and in the editor
/// a log file.
/// </summary>
public sealed partial class LogMgr : Behaviour
{
    public enum LOG_TYPE
    {
        DEGUG_LOG = 0,
        WARNING_LOG = 1,
        ERROR_LOG = 2,
    }

    public delegate void MsgLog(string strMsg);

    public delegate void OnOutputLog(string text);

    /// <summary>One captured engine message.</summary>
    public sealed class LogRecord
    {
        public LogCategory Type { get; set; }

        public string Condition { get; set; } = "";

        public string StackTrace { get; set; } = "";
    }

    private static readonly EngineConsole FallbackConsole = MakeFallbackConsole();
    /// <summary>
    /// Guards sQueueMsg only; RecordsLock does the same for Records and WriterLock for writer.
    /// </summary>
    private static readonly Lock QueueLock = new();
    private static readonly Lock RecordsLock = new();
    /// <summary>
    /// Taken twice on one thread when WriteLog calls InitWriter, which works because Lock is
    /// re-entrant.
    /// </summary>
    private static readonly Lock WriterLock = new();

    private static bool m_isDebug = true;
    public static readonly bool useAssetBoundle;
    private static bool mGMSwitch = true;
    private static bool mDebugInfo = true;
    private static StreamWriter? writer;
    /// <summary>
    /// Callers may replace the three sinks, but init overwrites them, and it runs on the first
    /// frame, in SetLogSwitch and on a change of world.
    /// </summary>
    public static MsgLog VelmoLog = ConsoleLog;
    public static MsgLog VelmoError = ConsoleError;
    public static MsgLog VelmoWarning = ConsoleWarning;
    private static readonly Queue<string> sQueueMsg = new();
    public static OnOutputLog? onOutputLog;
    public static bool ShowAILog;
    public static bool EnableLog;
    public const string ClassName = "GRELK.LogMgr";
    public const string FileName = "LogMgr";
    public const int MaxLogRecord = 20;
    private static readonly Queue<LogRecord> Records = new();
    /// <summary>
    /// Kept together with its console so that StopSaveLog removes this same delegate from the
    /// console it was added to, even after the current world has changed.
    /// </summary>
    private static Action<LogMessage>? _capture;
    private static EngineConsole? _capturedConsole;

    /// <summary>
    /// Runs after the static field initializers, so the locks and queues that ResetStatics uses
    /// already exist.
    /// </summary>
    static LogMgr() => CoreWorld.Changed += ResetStatics;

    /// <summary>The console of the framework's world, or a terminal console before there is one.</summary>
    internal static EngineConsole EngineConsole => CoreWorld.Current?.Console ?? FallbackConsole;

    public static bool isDebug => m_isDebug;

    public static bool GMSwitch
    {
        get => mGMSwitch;
        set => mGMSwitch = value;
    }

    public static bool DebugInfo
    {
        get => mDebugInfo;
        set => mDebugInfo = value;
    }

    /// <summary>Captured messages, oldest first (a copy).</summary>
    public static LogRecord[] CapturedRecords
    {
        get
        {
            // The array is new but the records in it are shared: once MaxLogRecord are held,
            // LogCallback refills the oldest one, so a caller's first element can change later.
            lock (RecordsLock)
                return [.. Records];
        }
    }

    /// <summary>Messages posted by worker threads that wait for their frame.</summary>
    public static int PendingThreadMessages
    {
        get
        {
            lock (QueueLock)
                return sQueueMsg.Count;
        }
    }

    public static void SetLogSwitch(bool value)
    {
        m_isDebug = value;
        // Only switching on touches the frame rate, and only when there is a world; switching off
        // leaves it as it is.
        if (value && CoreWorld.Current is { } world)
            world.Time.TargetFrameRate = 0;
        init();
    }

    /// <summary>Binds the three sinks to the console when output is on, to nothing when it is off.</summary>
    public static void init()
    {
        if (m_isDebug)
        {
            VelmoLog = ConsoleLog;
            VelmoError = ConsoleError;
            VelmoWarning = ConsoleWarning;
        }
        else
        {
            VelmoLog = LogNull;
            VelmoError = LogErrorNull;
            VelmoWarning = LogWarningNull;
        }
    }

    public static void LoginInit()
    {
    }

    public static void SaveStackTrace(string text)
    {
    }

    /// <summary>
    /// The switch is checked before formatting, so a silenced call does no string work beyond what
    /// the caller did for its arguments.
    /// </summary>
    public static void Log(string format, params object?[]? args)
    {
        if (m_isDebug)
            EngineConsole.Log(LogText.Format(format, args));
    }

    public static void LogWarning(string format, params object?[]? args)
    {
        if (m_isDebug)
            EngineConsole.Warning(LogText.Format(format, args));
    }

    public static void LogError(string format, params object?[]? args)
    {
        if (m_isDebug)
            EngineConsole.Error(LogText.Format(format, args));
    }

    /// <summary>
    /// Needs both switches: ShowAILog here and m_isDebug inside LogWarning.
    /// </summary>
    public static void LogAI(string format, params object?[]? args)
    {
        if (ShowAILog)
            LogWarning(format, args);
    }

    public static void ErrorLog(string fort, params object?[]? areges)
    {
        if (m_isDebug)
            EngineConsole.Error(LogText.Format(fort, areges));
    }

    public static void WarningLog(string fort, params object?[]? areges)
    {
        // Goes through Debug.LogWarning, whose body is empty, so nothing is printed; LogWarning
        // above writes to the console directly.
        if (m_isDebug)
            Debug.LogWarning(LogText.Format(fort, areges));
    }

    public static void DebugLog(string fort, params object?[]? areges)
    {
        if (m_isDebug)
            EngineConsole.Log(LogText.Format(fort, areges));
    }

    public static void DebugLog(string msg)
    {
        if (m_isDebug)
            EngineConsole.Log(msg);
    }

    /// <summary>
    /// Inside this assembly a call with a single string binds here rather than to the params
    /// overload, so it prints whatever m_isDebug says.
    /// </summary>
    internal static void ErrorLog(string msg) => EngineConsole.Error(msg);

    internal static void WarningLog(string msg) => Debug.LogWarning(msg);

    /// <summary>Routes an engine message by its category: errors, warnings and plain logs only.</summary>
    public static void Log(string logString, string stackTrace, LogCategory category)
    {
        if (!m_isDebug)
            return;
        // Other categories, such as Exception, match no case and are dropped.
        switch (category)
        {
            case LogCategory.Error:
                ErrorLog(logString);
                break;
            case LogCategory.Warning:
                WarningLog(logString);
                break;
            case LogCategory.Log:
                DebugLog(logString);
                break;
        }
    }

    internal static void WriteLog(string msg, LOG_TYPE type, bool showInConsole)
    {
        switch (type)
        {
            case LOG_TYPE.DEGUG_LOG:
                EngineConsole.Log(msg);
                break;
            case LOG_TYPE.WARNING_LOG:
                Debug.LogWarning(msg);
                break;
            case LOG_TYPE.ERROR_LOG:
                EngineConsole.Error(msg);
                break;
        }
    }

    /// <summary>Posts a message from any thread; the log manager prints one such message per frame.</summary>
    public static void ThreadLog(string msg)
    {
        // Only the enqueue happens here; the console is not touched until OnFrame runs.
        lock (QueueLock)
            sQueueMsg.Enqueue(msg);
    }

    protected override void OnFirstFrame() => init();

    protected override void OnFrame()
    {
        string? msg;
        // The lock is released before printing, so workers can go on posting while the console
        // writes. Three waiting messages take three frames.
        lock (QueueLock)
        {
            if (!sQueueMsg.TryDequeue(out msg))
                return;
        }
        // Null arguments make LogText return the text as it stands, so braces in a message are not
        // read as placeholders. With m_isDebug off the message has still left the queue and is
        // lost.
        Log(msg, null);
    }

    private static void ConsoleLog(string strMsg) => EngineConsole.Log(strMsg);

    private static void ConsoleError(string strMsg) => EngineConsole.Error(strMsg);

    private static void ConsoleWarning(string strMsg) => EngineConsole.Warning(strMsg);

    /// <summary>
    /// The empty sinks keep the delegates non-null, so callers can invoke them without a check
    /// while output is off.
    /// </summary>
    private static void LogNull(string strMsg)
    {
    }

    private static void LogErrorNull(string strMsg)
    {
    }

    private static void LogWarningNull(string strMsg)
    {
    }

    private static EngineConsole MakeFallbackConsole()
    {
        var console = new EngineConsole();
        console.AddSink(new TextWriterLogSink(System.Console.Out));
        return console;
    }

    private static void ResetStatics()
    {
        // Detaches the capture first, so no new engine message arrives through it while the
        // records are being cleared.
        StopSaveLog();
        m_isDebug = true;
        mGMSwitch = true;
        mDebugInfo = true;
        ShowAILog = false;
        EnableLog = false;
        onOutputLog = null;
        // Must follow the reset of m_isDebug, which decides whether the sinks are bound to the
        // console.
        init();
        lock (QueueLock)
            sQueueMsg.Clear();
        lock (RecordsLock)
            Records.Clear();
        lock (WriterLock)
        {
            writer?.Dispose();
            // Null lets the next WriteLog open the file again, and opening replaces the earlier
            // contents.
            writer = null;
        }
    }
}
