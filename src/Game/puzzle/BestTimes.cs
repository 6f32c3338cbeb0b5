using System.Globalization;
using Engine.Preferences;

namespace Game.puzzle;

/// <summary>
/// The player's best times, in whole seconds, kept in the preferences store: one per level of the
/// level list (its presence marks the level solved) and one per gallery picture and difficulty.
/// </summary>
public static class BestTimes
{
    /// <summary>Key of the best time of level <paramref name="level"/>: "levelBestTime" + level.</summary>
    public static string LevelKey(int level) => "levelBestTime" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Key of the best time of picture <paramref name="picture"/> at difficulty index <paramref name="difficulty"/>.</summary>
    public static string PictureKey(int picture, int difficulty) =>
        "puzzleBestTime" + picture.ToString(CultureInfo.InvariantCulture) + "_" + difficulty.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best time under <paramref name="key"/>, or null when none was stored.</summary>
    public static int? Get(PreferencesStore prefs, string key)
    {
        if (!prefs.HasKey(key))
            return null;
        var seconds = prefs.GetInt(key, -1);
        return seconds >= 0 ? seconds : null;
    }

    /// <summary>
    /// Keeps <paramref name="seconds"/> under <paramref name="key"/> when it beats the stored time
    /// (or none is stored), committed at once; returns the best time after it.
    /// </summary>
    public static int Record(PreferencesStore prefs, string key, int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (Get(prefs, key) is { } best && best <= seconds)
            return best;
        prefs.SetInt(key, seconds);
        prefs.Save();
        return seconds;
    }
}
