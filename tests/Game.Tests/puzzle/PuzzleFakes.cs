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

public sealed class FakePreferences : IPuzzlePreferences
{
    public Dictionary<string, int> Values { get; } = [];

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;
}
