namespace Game.puzzle;

/// <summary>The three wordings the screens have.</summary>
public enum Wording
{
    English,
    Spanish,
    Chinese,
}
