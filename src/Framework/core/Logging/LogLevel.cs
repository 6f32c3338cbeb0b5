namespace GRELK;

/// <summary>Levels of the editor log file's lines.</summary>
public enum LogLevel
{
    INFO = 0,
    WARNING = 1,
    ERROR = 2,
}
