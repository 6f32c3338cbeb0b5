namespace Engine.Platform;

/// <summary>Special values of <see cref="PlatformFacts.SleepTimeout"/>; any other value is seconds.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps while the game runs.</summary>
    public const int Never = -1;

    /// <summary>The operating system's own setting applies.</summary>
    public const int SystemSetting = -2;
}
