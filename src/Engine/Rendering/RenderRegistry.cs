using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What one world has to draw: the renderers and cameras that are switched on (they add and
/// remove themselves as they turn on and off, so the backend walks short lists each frame), the
/// screen size cameras map to. Global shader keywords and the level-of-detail limit live in
/// <see cref="World.Graphics"/>.
/// </summary>
public sealed class RenderRegistry
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly DrawOrder _drawOrder = new();
    private bool _camerasUnsorted;
    private long _nextCameraOrder;
    private long _nextRendererOrder;

    /// <summary>Renderers that are switched on, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Cameras that are switched on, lowest depth first (the order they draw in).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (_camerasUnsorted)
            {
                _cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.RegistryOrder.CompareTo(b.RegistryOrder));
                _camerasUnsorted = false;
            }
            return _cameras;
        }
    }

    /// <summary>Grows whenever a renderer or camera is added or removed.</summary>
    public int Version { get; private set; }

    private readonly Func<Vector2>? _screenSource;
    private Vector2? _screenSize;

    /// <param name="screenSource">Where the screen size comes from until one is set here (the platform facts).</param>
    public RenderRegistry(Func<Vector2>? screenSource = null)
    {
        _screenSource = screenSource;
    }

    /// <summary>The size of the screen in pixels that cameras without a size of their own map to.</summary>
    public static readonly Vector2 DefaultScreenSize = new(1080, 1920);

    /// <summary>
    /// The screen size in pixels cameras map to: a size set here, else the world's screen, else
    /// <see cref="DefaultScreenSize"/>. Setting null goes back to following the world's screen.
    /// </summary>
    public Vector2? ScreenSizeOverride
    {
        get => _screenSize;
        set => _screenSize = value;
    }

    public Vector2 ScreenSize => _screenSize ?? _screenSource?.Invoke() ?? DefaultScreenSize;

    /// <summary>
    /// The switched-on camera tagged "MainCamera" with the lowest depth; when none is tagged, the
    /// switched-on camera with the lowest depth; null when no camera is on.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == MainCameraTag)
                    return cameras[i];
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what <paramref name="camera"/> draws this
    /// frame, in drawing order: renderers on the layers of its culling mask that have something to
    /// draw, lower render queue first, then lower sorting order, then far to near along the view
    /// axis (so smaller z lands on top), ties in the order they were switched on. Allocates nothing
    /// once the list has grown.
    /// </summary>
    public void CollectDrawList(Camera camera, List<Renderer> into)
    {
        into.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (camera.SeesLayer(r.SceneObject.Layer) && r.HasContent)
                into.Add(r);
        }
        _drawOrder.Sort(camera, into);
    }

    internal void Register(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
            return;
        renderer.RegistryIndex = _renderers.Count;
        renderer.RegistrationOrder = _nextRendererOrder++;
        _renderers.Add(renderer);
        Version++;
    }

    internal void Unregister(Renderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0 || index >= _renderers.Count || _renderers[index] != renderer)
            return;
        var last = _renderers.Count - 1;
        _renderers[index] = _renderers[last];
        _renderers[index].RegistryIndex = index;
        _renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
        Version++;
    }

    internal void Register(Camera camera)
    {
        if (_cameras.Contains(camera))
            return;
        camera.RegistryOrder = _nextCameraOrder++;
        _cameras.Add(camera);
        _camerasUnsorted = true;
        Version++;
    }

    internal void Unregister(Camera camera)
    {
        if (_cameras.Remove(camera))
            Version++;
    }

    internal void DepthChanged() => _camerasUnsorted = true;
}
