namespace Game.puzzle;

/// <summary>An on-screen control the screens switch on and off: a scroll view, a button's interactable flag.</summary>
public interface IToggleView
{
    bool Enabled { get; set; }
}
