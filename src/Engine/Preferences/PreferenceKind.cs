namespace Engine.Preferences;

/// <summary>The type a preference value was written as; reading it as another type gives the default.</summary>
public enum PreferenceKind
{
    Missing = 0,
    Int = 1,
    Float = 2,
    Text = 3,
}
