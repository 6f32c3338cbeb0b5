using System.Globalization;

namespace GRELK;

public sealed partial class LogMgr
{
    /// <summary>Writes one line to the editor log file; does nothing outside the editor.</summary>
    public void Log(LogLevel logLevel, string strChannel, string strMessage) => WriteLog(logLevel, strChannel, strMessage);

    internal static void WriteLog(LogLevel logLevel, string strChannel, string strMessage)
    {
        if (!FrameworkPlatform.IsEditor)
            return;
        lock (WriterLock)
        {
            if (writer is null)
                InitWriter();
            if (writer is null)
                return;
            var ms = (long)((CoreWorld.Current?.Time.RealTimeSinceStartup ?? 0) * 1000);
            try
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $" <{ms}, {logLevel}, {strChannel}>: {strMessage}"));
                writer.Flush();
            }
            catch (IOException)
            {
                // Logging never stops the game; a full disk only loses the line.
            }
        }
    }

    /// <summary>Opens "Log/log.log" under the project folder, replacing an earlier file.</summary>
    public static void InitWriter()
    {
        lock (WriterLock)
        {
            if (writer is not null || FrameworkPlatform.ProjectFolder is not { } project)
                return;
            try
            {
                var folder = project + "/Log";
                Directory.CreateDirectory(folder);
                writer = new StreamWriter(new FileStream(folder + "/log.log", FileMode.Create, FileAccess.Write, FileShare.Read));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineConsole.Warning("[LogMgr] cannot open the editor log file: " + e.Message);
            }
        }
    }
}
