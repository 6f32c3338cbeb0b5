using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The root of a piece of interface. Its rectangle covers the screen at the scale its
/// <see cref="CanvasScaler"/> gives, so everything below it is laid out in canvas units and lands
/// in screen pixels (origin bottom-left). Canvases are drawn by render mode (camera canvases
/// first), then by <see cref="SortOrder"/>; the later one is on top and takes the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    public int SortOrder { get; set; }

    /// <summary>
    /// A canvas below another one normally draws as part of it; with this set it is ordered on its
    /// own by <see cref="SortOrder"/>, as a root canvas is (panels on a shared interface root).
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera a camera canvas is drawn for (none: the main camera).</summary>
    [Templates.TemplateIgnore]
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>How far in front of the camera a camera canvas stands (kept for the scene's own use).</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit, as last laid out.</summary>
    [Templates.TemplateIgnore]
    public float ScaleFactor { get; private set; } = 1f;

    internal int RegistrationIndex { get; set; }

    /// <summary>True when this canvas is drawn and ordered on its own, not as part of an outer canvas.</summary>
    internal bool IsSortingRoot => OverrideSorting || Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas above this one (itself when there is none).</summary>
    internal Canvas RootCanvas
    {
        get
        {
            var root = this;
            while (root.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } outer)
                root = outer;
            return root;
        }
    }

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{Name}' needs a rectangle transform.");

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>Converts a screen pixel point to canvas units (origin at the bottom-left corner).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>Covers the screen at the scaler's scale.</summary>
    internal void Layout(Vector2 screen)
    {
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        // A nested canvas that sorts on its own still lays out at its root canvas's scale.
        if (scaler is null && Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } outer)
            scaler = outer.RootCanvas.SceneObject.GetComponent<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(screen) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale))
            scale = 1f;
        ScaleFactor = scale;
        if (Transform is not RectTransform rt || rt.Parent is not null)
            return;
        var size = screen / scale;
        if (rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
        var centre = new Vector3(screen / 2f, 0);
        if (rt.LocalPosition != centre)
            rt.LocalPosition = centre;
        var s = new Vector3(scale, scale, 1);
        if (rt.LocalScale != s)
            rt.LocalScale = s;
        if (rt.LocalRotation != Quaternion.Identity)
            rt.LocalRotation = Quaternion.Identity;
    }

    protected override void OnEnable() => World.Interface.Register(this);

    protected override void OnDisable() => World.Interface.Unregister(this);
}
