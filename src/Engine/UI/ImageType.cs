namespace Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only the part given by the fill amount is drawn, from the fill origin.</summary>
    Filled,
}
