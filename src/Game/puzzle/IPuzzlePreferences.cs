namespace Game.puzzle;

/// <summary>The integer records the puzzle keeps between runs ("puzzleCompleto…", "LEVEL").</summary>
public interface IPuzzlePreferences
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    /// <summary>Visible to later reads at once.</summary>
    void SetInt(string key, int value);
}
