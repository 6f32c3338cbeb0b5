namespace Game.puzzle;

/// <summary>What the catalogue screens need of an on-screen text.</summary>
public interface ITextView
{
    string Text { get; set; }
}
