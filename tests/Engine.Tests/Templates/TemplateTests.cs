/*
 * Checks the two ways to reproduce an object tree: TemplateCapture with Instantiate, and the text
 * form written and read by TemplateText. BuildTree makes one tree with non-default values and with
 * references to itself, to an outside object and to an asset, and most tests start from it.
 * Reading text also needs the component types registered in the world and an asset table that
 * knows the keys. Tests of refused or malformed text expect a TemplateFormatException.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Templates;

namespace Engine.Tests.Templates;

public class TemplateTests
{
    private readonly World _world = new();
    /// <summary>
    /// Maps keys to assets for reading; the text holds the key of the picture, not its content.
    /// </summary>
    private readonly AssetTable _assets = new();
    private readonly FakeTexture _texture;

    public TemplateTests()
    {
        _texture = _assets.Add("pictures/one.jpg", new FakeTexture());
    }

    /// <summary>root (Everything) → child "a" (Everything) → grandchild "b"; references point inside and outside.</summary>
    private (SceneObject Root, SceneObject Outside) BuildTree()
    {
        // A live object in the world, unlike the detached tree, so it stands for a reference that
        // leads out of the template.
        var outside = new SceneObject(_world, "outside");
        var root = SceneObject.CreateDetached(_world, "Board");
        root.Tag = "MatrizPuzzle";
        root.Layer = 10;
        var a = SceneObject.CreateDetached(_world, "a");
        a.Transform.SetParent(root.Transform, keepWorld: false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = SceneObject.CreateDetached(_world, "b", rectTransform: true);
        b.Transform.SetParent(a.Transform, keepWorld: false);
        b.RectTransform!.AnchorMin = new Vector2(0, 1);
        b.RectTransform.SizeDelta = new Vector2(30, 40);
        // The inactive object, and the disabled peer below, differ from the defaults, so a copy
        // that loses these flags is noticed.
        b.SetActive(false);

        var e = root.AddComponent<Everything>();
        var peer = a.AddComponent<Everything>();
        peer.Enabled = false;
        e.Count = 7;
        e.Speed = 2.5f;
        e.Label = "hello";
        e.Flag = true;
        e.Kind = LogLevelKind.Loud;
        e.Offset = new Vector3(1, 2, 3);
        e.Tint = new Color(1, 0, 0, 0.5f);
        e.Target = b;
        e.Peer = peer;
        e.Anchor = a.Transform;
        e.Picture = _texture;
        // Mixes two objects of the tree with one from outside: a copy must remap the first two and
        // keep the third.
        e.Items = [a, b, outside];
        e.Weights = [0.5f, 1.5f];
        e.Options = new Settings { Level = 3, Words = ["x", "y"] };
        e.Secret = 42;
        e.AutoValue = 9;
        // Set to 5 so that the 0 found in a copy proves the field was skipped.
        e.RunTimeOnly = 5;
        e.Callback = () => { };
        return (root, outside);
    }

    [Fact]
    public void A_copy_is_deep_with_references_inside_the_tree_remapped()
    {
        var (root, outside) = BuildTree();
        var template = TemplateCapture.From(root);
        var copy = _world.Instantiate(template);

        Assert.Equal("Board(Clone)", copy.Name);
        var e = copy.GetComponent<Everything>()!;
        var a = copy.Transform.Find("a")!.SceneObject;
        var b = copy.Transform.Find("a/b")!.SceneObject;
        Assert.NotSame(root, copy);
        Assert.Same(b, e.Target);
        Assert.Same(a.GetComponent<Everything>(), e.Peer);
        Assert.Same(a.Transform, e.Anchor);
        Assert.Same(_texture, e.Picture);                 // assets are shared
        Assert.Equal([a, b, outside], e.Items);           // outside references stay as they are
        // Compared with the template's own tree, since the copy is made from that; sharing the
        // object would let one copy's changes reach the next.
        Assert.NotSame(template.Root.GetComponent<Everything>()!.Options, e.Options);
        Assert.Equal(["x", "y"], e.Options.Words);
        Assert.Equal((7, 42, 9, 0), (e.Count, e.Secret, e.AutoValue, e.RunTimeOnly));
        Assert.Null(e.Callback);
        Assert.False(a.GetComponent<Everything>()!.Enabled);
        Assert.False(b.ActiveSelf);
        Assert.Equal(new Vector2(30, 40), b.RectTransform!.SizeDelta);
        Assert.Equal(("MatrizPuzzle", 10), (copy.Tag, copy.Layer));
    }

    [Fact]
    public void The_original_stays_dormant_and_each_copy_comes_to_life()
    {
        var (root, _) = BuildTree();
        var template = TemplateCapture.From(root);
        var first = _world.Instantiate(template);
        var second = _world.Instantiate(template, first.Transform);
        // Neither capturing nor instantiating may wake the template itself, so its counter stays 0
        // while each copy counts its own single creation.
        Assert.Equal(0, template.Root.GetComponent<Everything>()!.Created);
        Assert.Equal(1, first.GetComponent<Everything>()!.Created);
        Assert.Equal(1, second.GetComponent<Everything>()!.Created);
        Assert.Same(first.Transform, second.Transform.Parent);
        // The template's root belongs to no scene, so a scene change has no hold on it.
        Assert.Null(template.Root.Scene);
    }

    [Fact]
    public void The_text_form_round_trips_every_field_kind_and_reference()
    {
        var (root, _) = BuildTree();
        var messages = new List<string>();
        _world.Console.MessageReceived += m => messages.Add(m.Text);
        var text = TemplateText.WriteTemplate(root, _world.Console);
        Assert.Contains(messages, m => m.Contains("outside")); // an outside reference is written as empty, with a warning

        // Needed for reading only: the text above was written without any registered assembly.
        _world.ComponentTypes.AddAssembly(typeof(Everything).Assembly);
        var read = TemplateText.ReadTemplate(_world, text, _assets);
        var e = read.GetComponent<Everything>()!;
        var a = read.Transform.Find("a")!.SceneObject;
        var b = read.Transform.Find("a/b")!.SceneObject;
        Assert.Equal((7, 2.5f, "hello", true, LogLevelKind.Loud), (e.Count, e.Speed, e.Label, e.Flag, e.Kind));
        Assert.Equal(new Vector3(1, 2, 3), e.Offset);
        Assert.Equal(new Color(1, 0, 0, 0.5f), e.Tint);
        Assert.Same(b, e.Target);
        Assert.Same(a.GetComponent<Everything>(), e.Peer);
        Assert.Same(a.Transform, e.Anchor);
        Assert.Same(_texture, e.Picture);
        // The outside reference turns to null but keeps its place, so the list still has three
        // items and later indexes would not shift.
        Assert.Equal(new SceneObject?[] { a, b, null }, e.Items);
        Assert.Equal([0.5f, 1.5f], e.Weights);
        Assert.Equal((3, "y"), (e.Options.Level, e.Options.Words[1]));
        Assert.Equal((42, 9), (e.Secret, e.AutoValue));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, 1), b.RectTransform!.AnchorMin);
        Assert.False(b.ActiveSelf);
        // An outside reference and a null are written alike, which is why the text matches
        // although the third item was lost in between.
        Assert.Equal(text, TemplateText.WriteTemplate(read)); // stable: writing the read tree gives the same text
    }

    [Fact]
    public void A_component_type_from_outside_the_registered_assemblies_is_refused_and_nothing_is_made()
    {
        var (root, _) = BuildTree();
        // Writing does not check the registered types, so the refusal comes from the reader.
        var text = TemplateText.WriteTemplate(root);
        // The test assembly is not registered: its types must be refused.
        var error = Assert.Throws<TemplateFormatException>(() => TemplateText.ReadTemplate(_world, text, _assets));
        Assert.Contains("Engine.Tests.Templates.Everything", error.Message);

        var hostile = text.Replace("Engine.Tests.Templates.Everything", "System.IO.FileSystemWatcher");
        // With the test assembly registered, the only unknown type left in the text is the
        // replaced one, so the refusal must come from that name.
        _world.ComponentTypes.AddAssembly(typeof(Everything).Assembly);
        Assert.Throws<TemplateFormatException>(() => TemplateText.ReadTemplate(_world, hostile, _assets));
        // The tree from BuildTree is detached and does not count as live, so a Board found here
        // would be left over from a failed read.
        Assert.DoesNotContain(_world.LiveObjects(), o => o.Name == "Board");
    }

    /// <summary>
    /// The first rows are not JSON, not an object, a scene header given to the template reader, and
    /// a template without a root. The others hold wrong kinds of value or a name given twice. All
    /// must surface as the same exception type, so callers need to catch just one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"scene/1\"}")]
    [InlineData("{\"format\":\"template/1\"}")]
    // Valid JSON with a value of the wrong kind.
    [InlineData("{\"format\":5}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"name\":5}}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"layer\":\"ground\"}}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"active\":[]}}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"transform\":{\"position\":[1,\"a\",3]}}}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"transform\":{\"position\":[1,null,3]}}}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"components\":[{\"type\":{}}]}}")]
    [InlineData("{\"format\":\"template/1\",\"root\":{\"name\":\"a\",\"name\":\"b\"}}")]
    public void Malformed_text_is_a_clear_format_error(string text)
    {
        Assert.Throws<TemplateFormatException>(() => TemplateText.ReadTemplate(_world, text));
    }

    [Fact]
    public void A_missing_asset_is_left_empty_with_a_warning()
    {
        var (root, _) = BuildTree();
        var text = TemplateText.WriteTemplate(root);
        _world.ComponentTypes.AddAssembly(typeof(Everything).Assembly);
        var warnings = new List<string>();
        _world.Console.MessageReceived += m => warnings.Add(m.Text);
        // An empty table knows no key, so the read goes on with a null picture and a warning
        // naming the key instead of failing.
        var read = TemplateText.ReadTemplate(_world, text, new AssetTable());
        Assert.Null(read.GetComponent<Everything>()!.Picture);
        Assert.Contains(warnings, w => w.Contains("pictures/one.jpg"));
    }
}
