/*
 * Gives each test a uniquely named temp folder, deleted with its contents on disposal, where an
 * IOException does not fail the test.
 */
namespace Engine.Tests.Preferences;

/// <summary>A temporary folder that is removed with the test.</summary>
public sealed class ScratchFolder : IDisposable
{
    /// <summary>
    /// Path is already set here, because property initializers run before the constructor body.
    /// </summary>
    public ScratchFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
