using Engine.Mathematics;
using Engine.Objects;
using Engine.Preferences;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>An on-screen image as the screens see it.</summary>
public sealed class FakeImage : Behaviour, IImageView
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;
}

public sealed class FakeText : ITextView
{
    public string Text { get; set; } = "";
}

public sealed class FakeToggle : IToggleView
{
    public bool Enabled { get; set; }
}

public sealed class CountingSound : ISoundPlayer
{
    public int Plays { get; private set; }

    public bool IsPlaying => false;

    public void Play() => Plays++;
}

/// <summary>The puzzle's integer records kept in the engine's preferences store.</summary>
public sealed class StorePreferences(PreferencesStore store) : IPuzzlePreferences
{
    public bool HasKey(string key) => store.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => store.SetInt(key, value);
}

/// <summary>The analytics events sent, as (parameter, value).</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Parameter, object Value)> Events { get; } = [];

    public void CustomEvent(string eventName, string parameterName, object parameterValue) => Events.Add((parameterName, parameterValue));
}
