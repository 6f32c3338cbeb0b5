namespace Engine.Audio;

/// <summary>
/// The world's sound: the backend voices go to (silent until a host gives a real one) and a
/// master volume. The backend is updated once per frame, after the frame's hooks.
/// </summary>
public sealed class AudioSystem
{
    private IAudioBackend _backend;

    internal AudioSystem(World world) => _backend = new SilentAudioBackend(world.Time);

    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Multiplies every source's volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void RunFrame() => _backend.Update();
}
