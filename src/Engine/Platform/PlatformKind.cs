namespace Engine.Platform;

/// <summary>
/// The platform the game runs on. The numbers are the platform codes that content and path rules
/// compare against (8 for the iPhone, 11 for Android).
/// </summary>
public enum PlatformKind
{
    MacEditor = 0,
    Mac = 1,
    Windows = 2,
    WindowsEditor = 7,
    IPhone = 8,
    Android = 11,
    Linux = 13,
    LinuxEditor = 16,
}
