namespace Engine.UI;

/// <summary>Where filling starts: left or bottom (Start), right or top (End).</summary>
public enum FillOrigin
{
    Start,
    End,
}
