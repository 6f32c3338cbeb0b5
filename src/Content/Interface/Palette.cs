using Engine.Mathematics;

namespace Content.Interface;

/// <summary>The interface colours every screen reads: home, level list, game, gallery, widget gallery and panels.</summary>
public static class Palette
{
    /// <summary>Header bars, dark buttons and text on pale ground.</summary>
    public static readonly Color Ink = new(0.13f, 0.14f, 0.18f);

    /// <summary>Pale page and panel ground.</summary>
    public static readonly Color Paper = new(0.96f, 0.95f, 0.92f);

    /// <summary>Behind the gallery's buttons: dark, so that the pale record outlines show.</summary>
    public static readonly Color Slate = new(0.24f, 0.26f, 0.31f);

    /// <summary>The main action of a screen.</summary>
    public static readonly Color Accent = new(0.95f, 0.55f, 0.2f);

    /// <summary>Secondary actions: back, gallery, guide.</summary>
    public static readonly Color Calm = new(0.25f, 0.55f, 0.75f);

    /// <summary>Quiet actions and captions.</summary>
    public static readonly Color Muted = new(0.55f, 0.56f, 0.6f);

    /// <summary>Dims the screen behind a dialog.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>The table under the boards.</summary>
    public static readonly Color Felt = new(0.13f, 0.27f, 0.3f);

    /// <summary>A third action colour: the widget gallery's Chinese button, the panels' safe area.</summary>
    public static readonly Color Leaf = new(0.35f, 0.65f, 0.4f);

    /// <summary>A fourth ground for telling panels apart.</summary>
    public static readonly Color Berry = new(0.62f, 0.3f, 0.45f);

    /// <summary>Text on dark ground that is not a title: explanations and states.</summary>
    public static readonly Color Mist = new(0.82f, 0.84f, 0.88f);

    /// <summary>Ground of list items and toggles.</summary>
    public static readonly Color Panel = new(1f, 1f, 1f);
}
