using Engine.Objects;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>A sound that counts its plays and keeps "playing" until told to stop.</summary>
public sealed class FakeSound : ISoundPlayer
{
    public int Plays { get; private set; }

    public bool IsPlaying { get; set; }

    public void Play()
    {
        Plays++;
        IsPlaying = true;
    }
}
