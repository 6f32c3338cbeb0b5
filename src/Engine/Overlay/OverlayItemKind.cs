namespace Engine.Overlay;

/// <summary>What an immediate-mode overlay item draws as.</summary>
public enum OverlayItemKind
{
    Box,
    Label,
    Button,
}
