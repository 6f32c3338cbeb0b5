/*
 * Supplies the template tests with one component that mixes carried fields, references, assets and
 * nested data with members that must stay behind.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Templates;

namespace Engine.Tests.Templates;

/// <summary>A component with one field of every kind the template form carries.</summary>
public sealed class Everything : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public LogLevelKind Kind;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public SceneObject? Target;
    public Everything? Peer;
    public Transform? Anchor;
    public FakeTexture? Picture;
    public List<SceneObject> Items = [];
    public float[] Weights = [];
    public Settings Options = new();

    [TemplateField]
    private int _secret;

    public int Secret { get => _secret; set => _secret = value; }

    /// <summary>
    /// Its hidden backing field is carried too.
    /// </summary>
    public int AutoValue { get; set; }

    [TemplateIgnore]
    public int RunTimeOnly;

    /// <summary>
    /// A copy gets null here.
    /// </summary>
    public Action? Callback;

    /// <summary>
    /// Shows whether a component came alive: 0 on a template's root, 1 on an instantiated copy.
    /// </summary>
    public int Created;

    protected override void OnCreate() => Created++;
}
