namespace Engine.Preferences;

/// <summary>One stored value: its kind and either a number or a text.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, long Integer, double Real, string? Text)
{
    public static readonly PreferenceValue Missing = new(PreferenceKind.Missing, 0, 0, null);

    public bool Exists => Kind != PreferenceKind.Missing;

    /// <summary>Rough size in bytes, used to decide whether a read value is worth keeping in memory.</summary>
    public int ApproximateSize => Text is null ? 16 : Text.Length * 2;

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue FromText(string value) => new(PreferenceKind.Text, 0, 0, value);
}
