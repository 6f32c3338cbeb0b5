using Engine.Mathematics;
using Engine.Objects;
using Engine.Templates;

namespace Engine.Rendering;

/// <summary>
/// Something drawn for a scene object. It is drawn only while switched on (enabled, its object
/// active and in a loaded scene); while on it is listed in the world's <see cref="RenderRegistry"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    private RenderRegistry? _registeredWith;
    [TemplateField]
    private Material? _sharedMaterial;
    private bool _ownsInstance;

    internal int RegistryIndex = -1;
    internal long RegistrationOrder;
    internal float SortDepth;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsInstance = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared material into an instance
    /// that only this renderer uses, so changing it leaves the others alone.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!_ownsInstance && _sharedMaterial is not null)
            {
                _sharedMaterial = new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
                _ownsInstance = true;
            }
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsInstance = value is not null;
        }
    }

    /// <summary>
    /// A shift in world units added where this renderer is drawn, leaving its object where it is:
    /// an eased motion can show an object arriving while its position (and collider) is already final.
    /// </summary>
    [TemplateIgnore]
    public System.Numerics.Vector3 DrawOffset { get; set; }

    /// <summary>Draw order among renderers of the same queue: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The axis-aligned world box of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Whether there is anything to draw (a sprite, a valid mesh).</summary>
    public abstract bool HasContent { get; }

    protected sealed override void OnEnable()
    {
        _registeredWith = World.Rendering;
        _registeredWith.Register(this);
    }

    protected sealed override void OnDisable()
    {
        _registeredWith?.Unregister(this);
        _registeredWith = null;
    }
}
