namespace Engine.Logging;

/// <summary>One console message as listeners receive it.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogCategory Category);
