using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Templates;

namespace Engine.Rendering;

/// <summary>
/// Looks along its transform's forward axis (+z), x right and y up, so smaller z is nearer.
/// Orthographic cameras show <see cref="OrthographicSize"/> world units above and below their
/// centre; perspective ones a vertical <see cref="FieldOfView"/> in degrees. Screen points are in
/// pixels from the bottom-left corner of the screen, y up; viewport points are 0..1 across the
/// camera's <see cref="Viewport"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    [TemplateField]
    private float _depth;

    private RenderRegistry? _registeredWith;

    internal long RegistryOrder;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The layers drawn: bit n = layer n; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the screen drawn into, in 0..1 from the bottom-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in order of depth, lowest first, so higher depths end up on top.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
                return;
            _depth = value;
            _registeredWith?.DepthChanged();
        }
    }

    /// <summary>A screen size of this camera's own, in pixels; null (the default) takes the world's <see cref="RenderRegistry.ScreenSize"/>.</summary>
    [TemplateIgnore]
    public Vector2? ScreenSizeOverride { get; set; }

    /// <summary>The size of the screen this camera maps points to, in pixels.</summary>
    public Vector2 ScreenSize => ScreenSizeOverride ?? World.Rendering.ScreenSize;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = ScreenSize;
            var v = Viewport;
            return new Rect(v.X * screen.X, v.Y * screen.Y, v.Width * screen.X, v.Height * screen.Y);
        }
    }

    /// <summary>Width over height of the viewport (1 when it has no area).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The main camera of <paramref name="world"/> (see <see cref="RenderRegistry.MainCamera"/>).</summary>
    public static Camera? Main(World world) => world.Rendering.MainCamera;

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (origin, step) = ViewportLine(viewport);
        return new Ray(origin + step * NearClip, step);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewport(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The viewport point of a world point; z is its distance in front of the camera along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var (position, right, up, forward) = Pose();
        var rel = world - position;
        var x = Vector3.Dot(rel, right);
        var y = Vector3.Dot(rel, up);
        var z = Vector3.Dot(rel, forward);
        if (Orthographic)
        {
            var size = OrthographicSize;
            return new Vector3((x / (size * Aspect) + 1f) * 0.5f, (y / size + 1f) * 0.5f, z);
        }
        var t = TanHalfFov;
        return new Vector3((x / (z * t * Aspect) + 1f) * 0.5f, (y / (z * t) + 1f) * 0.5f, z);
    }

    /// <summary>The screen point (pixels, bottom-left origin) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at viewport point (x, y) and distance z in front of the camera along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (origin, step) = ViewportLine(new Vector2(viewport.X, viewport.Y));
        return origin + step * viewport.Z;
    }

    /// <summary>
    /// The line of world points seen at a viewport point: the point at distance z along the view
    /// axis is origin + step × z.
    /// </summary>
    private (Vector3 Origin, Vector3 Step) ViewportLine(Vector2 viewport)
    {
        var (position, right, up, forward) = Pose();
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var size = OrthographicSize;
            return (position + right * (nx * size * Aspect) + up * (ny * size), forward);
        }
        var t = TanHalfFov;
        return (position, right * (nx * t * Aspect) + up * (ny * t) + forward);
    }

    /// <summary>The world point at screen point (x, y) (pixels) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToViewport(new Vector2(screen.X, screen.Y));
        return ViewportToWorldPoint(new Vector3(v, screen.Z));
    }

    /// <summary>World to camera space (x right, y up, z forward), row vectors; the transform's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rotation = Transform.Rotation;
            return Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space, row vectors: after the divide x and y run −1..1 across the
    /// viewport (y up) and z runs −1 at the near plane to 1 at the far plane. Camera space looks
    /// along +z, so a backend that looks along −z flips z first.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = NearClip;
            var far = FarClip;
            var depth = far - near;
            if (Orthographic)
            {
                var size = OrthographicSize;
                return new Matrix4x4(
                    1f / (size * Aspect), 0, 0, 0,
                    0, 1f / size, 0, 0,
                    0, 0, 2f / depth, 0,
                    0, 0, -(far + near) / depth, 1);
            }
            var f = 1f / TanHalfFov;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / depth, 1,
                0, 0, -2f * far * near / depth, 0);
        }
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathTools.Deg2Rad * 0.5f);

    private Vector2 ScreenToViewport(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2(r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f);
    }

    private (Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward) Pose()
    {
        var t = Transform;
        var rotation = t.Rotation;
        return (t.Position, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
    }

    protected override void OnEnable()
    {
        _registeredWith = World.Rendering;
        _registeredWith.Register(this);
    }

    protected override void OnDisable()
    {
        _registeredWith?.Unregister(this);
        _registeredWith = null;
    }
}
