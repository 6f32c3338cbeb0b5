using Engine.Templates;

namespace Engine.Scenes;

/// <summary>
/// A scene read ahead from its bundle file: its text and the trees made of it, ready for the frame
/// that loads the scene. Whoever comes first does the reading, the worker or the frame thread; the
/// other waits for it. Nothing here writes a line: a read that fails is simply not used, and the
/// load reads the scene itself, failing as it would have.
/// </summary>
internal sealed class SceneReadAhead
{
    private readonly Lazy<(byte[] Text, PreparedScene Scene)?> _read;

    public SceneReadAhead(World world, string sceneName, string file)
    {
        _read = new Lazy<(byte[], PreparedScene)?>(() =>
        {
            if (Bundles.BundleLibrary.PeekSceneText(file, sceneName) is not { } text)
                return null;
            try
            {
                return (text, TemplateText.PrepareScene(world, text));
            }
            catch (Exception)
            {
                // Whatever made it fail makes the direct read fail too, with its own error line.
                return null;
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Reads on the calling thread unless the read has started or ended elsewhere.</summary>
    public void Run() => _ = _read.Value;

    /// <summary>
    /// The prepared scene when it was read from exactly <paramref name="text"/> and its component
    /// types resolve as they did then; null otherwise (what was read is let go).
    /// </summary>
    public PreparedScene? Take(ReadOnlySpan<byte> text, ComponentTypeRegistry types)
    {
        if (_read.Value is not { } read)
            return null;
        if (read.Text.AsSpan().SequenceEqual(text) && read.Scene.TypesStillResolve(types))
            return read.Scene;
        read.Scene.Dispose();
        return null;
    }
}
