/*
 * Compares the scenes and board templates built in memory with the same ones read back from the
 * written bundles. ReadBack takes a scene's stored text out of the open bundles and turns it into
 * a tree, resolving asset keys through the fixture. Both trees are then written as text again and
 * the texts compared, for a whole scene or, with At and ScreenText, for one screen. Asked records
 * the assets a read requests, which shows that reading ahead and reading directly ask for the same
 * things in the same order.
 */
using System.Text.Json.Nodes;
using Content.Build;
using Engine.Bundles;
using Engine.Objects;
using Engine.Templates;

namespace Game.Tests.content;

/// <summary>Every screen and template the game uses is written as data and reads back as the same object tree.</summary>
public sealed class ContentRoundTripTests(BuiltContentFixture content) : IClassFixture<BuiltContentFixture>
{
    /// <summary>
    /// Gives 30 cases: nine paths found in both scenes make 18, and twelve more belong to the
    /// catalogue alone. A path starts with a root's name, and the names after it lead down to the
    /// screen.
    /// </summary>
    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        string[] shared = ["Main Camera", "GameBg", "bgAyuda", "Controlador", "Canvas/StartNode", "Canvas/LevelNode", "Canvas/GameNode", "Canvas/GamePreView", "Originals/LevelItem"];
        foreach (var path in shared)
        {
            data.Add(ContentKeys.LevelScene, path);
            data.Add(ContentKeys.CatalogueScene, path);
        }
        string[] catalogue = ["CatalogueBackgroundAid", "panelInit", "panelSelection", "panelPreGame", "MenuCloser", "panelInGame", "panelComplete", "NoticeTutorial", "NoticeReconnect", "NoticeOffline", "NoticeOwnPicture", "LeaveDialog"];
        // Only the background aid is a root of its own; the other names lie under CatalogueCanvas
        // and get that prefix.
        foreach (var path in catalogue)
            data.Add(ContentKeys.CatalogueScene, path == "CatalogueBackgroundAid" ? path : "CatalogueCanvas/" + path);
        return data;
    }

    private List<SceneObject> ReadBack(string sceneKey)
    {
        // It is not known which bundle holds the scene, so each open one is asked until one gives
        // a document. First throws if none does.
        var text = content.Reader.Bundles.Opened.Select(b => b.Take<Engine.Assets.SceneDocument>(sceneKey)).First(d => d is not null)!.Text;
        return TemplateText.ReadScene(content.Reader, text, content.Everything);
    }

    private static SceneObject At(IReadOnlyList<SceneObject> roots, string path)
    {
        // Splits at the first slash only: "Canvas/StartNode" gives the root "Canvas" and the rest
        // "StartNode", and Find gets the rest whole. Single makes two roots of one name an error
        // instead of picking one.
        var parts = path.Split('/', 2);
        var root = roots.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.SceneObject;
    }

    // The screen's node in the scene's text: written with the whole scene, so references and
    // stored listeners that reach other screens are written too.
    private static string ScreenText(string sceneName, IReadOnlyList<SceneObject> roots, string path)
    {
        var node = JsonNode.Parse(TemplateText.WriteScene(sceneName, roots))!["roots"]!.AsArray().Single(r => (string?)r!["name"] == path.Split('/')[0])!;
        // Goes down one level of "children" for each further name in the path; a missing or
        // doubled name makes Single throw.
        foreach (var name in path.Split('/').Skip(1))
            node = node["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!;
        return node.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_reads_back_from_its_bundle_as_the_tree_that_was_built(string sceneKey, string path)
    {
        var built = content.Scenes.Single(s => s.Key == sceneKey);
        var readRoots = ReadBack(sceneKey);
        var original = At(built.Roots, path);
        var read = At(readRoots, path);

        // Names and component counts are compared before the full text, so a lost object or
        // component fails with a short message instead of a long text difference.
        Assert.Equal(original.Walk(includeInactive: true).Select(o => o.Name), read.Walk(includeInactive: true).Select(o => o.Name));
        Assert.Equal(original.Walk(includeInactive: true).Sum(o => o.Components.Count), read.Walk(includeInactive: true).Sum(o => o.Components.Count));
        // The text form names every object, component, field, reference, listener and asset key: equal text is an equal tree.
        var name = sceneKey[(sceneKey.LastIndexOf('/') + 1)..];
        Assert.Equal(ScreenText(name, built.Roots, path), ScreenText(name, readRoots, path));
    }

    [Theory]
    [InlineData("Scenes/Level")]
    [InlineData("Scenes/Catalogue")]
    public void A_whole_scene_reads_back_as_written(string sceneKey)
    {
        var built = content.Scenes.Single(s => s.Key == sceneKey);
        // The scene's name is the key after its last slash, "Level" for "Scenes/Level". Both texts
        // must be written with the same name, or they would differ for that reason alone.
        var name = sceneKey[(sceneKey.LastIndexOf('/') + 1)..];
        Assert.Equal(TemplateText.WriteScene(name, built.Roots), TemplateText.WriteScene(name, ReadBack(sceneKey)));
    }

    [Theory]
    [InlineData("Scenes/Level")]
    [InlineData("Scenes/Catalogue")]
    public void A_scene_read_ahead_takes_the_same_assets_in_the_same_order_as_a_direct_read(string sceneKey)
    {
        var text = content.Reader.Bundles.Opened.Select(b => b.Take<Engine.Assets.SceneDocument>(sceneKey)).First(d => d is not null)!.Text;
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        // Each way of reading gets its own recorder around the same resolver, so the two lists can
        // be compared.
        var direct = new Asked(content.Everything);
        var ahead = new Asked(content.Everything);

        var directRoots = TemplateText.ReadScene(content.Reader, utf8, direct);
        // PrepareScene is given no resolver. The assets are asked for in Finish, which must repeat
        // the order of the direct read.
        var aheadRoots = TemplateText.PrepareScene(content.Reader, utf8).Finish(ahead);

        // Without this, two empty lists would count as equal and the test would prove nothing.
        Assert.NotEmpty(direct.Keys);
        Assert.Equal(direct.Keys, ahead.Keys);
        var name = sceneKey[(sceneKey.LastIndexOf('/') + 1)..];
        Assert.Equal(TemplateText.WriteScene(name, directRoots), TemplateText.WriteScene(name, aheadRoots));
    }

    /// <summary>
    /// Notes key and type of each request in call order, repeats included, then passes the request
    /// on, so the read gets the same answers as without it.
    /// </summary>
    private sealed class Asked(Engine.Assets.IAssetResolver inner) : Engine.Assets.IAssetResolver
    {
        public List<string> Keys { get; } = [];

        public Engine.Assets.Asset? Resolve(string key, Type type)
        {
            Keys.Add(key + ":" + type.Name);
            return inner.Resolve(key, type);
        }
    }

    /// <summary>
    /// The piece count is the product of the two numbers in the board's name: 8 by 14 gives 112.
    /// </summary>
    [Theory]
    [InlineData("Board4x4", 16)]
    [InlineData("Board4x6", 24)]
    [InlineData("Board6x10", 60)]
    [InlineData("Board8x14", 112)]
    [InlineData("Board10x16", 160)]
    public void Each_board_template_reads_back_with_its_pieces_meshes_and_material(string board, int pieces)
    {
        var key = ContentKeys.BoardsFolder + "/" + board;
        var template = (ObjectTemplate)content.Everything.Resolve(key, typeof(ObjectTemplate))!;
        // The board as built is found through the controller of the first scene, by the name of
        // the template's root. It is the standard the loaded template is compared with.
        var original = content.Scenes[0].Roots.Single(r => r.Name == "Controlador").GetComponent<Game.puzzle.GameCtrl>()!.prefabsPuzzle.Single(t => t!.Root.Name == board)!;

        Assert.Equal(pieces, template.Root.Transform.ChildCount);
        var piece = template.Root.Transform.GetChild(0).SceneObject;
        Assert.NotEmpty(piece.GetComponent<Engine.Rendering.MeshHolder>()!.Mesh!.Vertices);
        Assert.NotNull(piece.GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(TemplateText.WriteTemplate(original.Root), TemplateText.WriteTemplate(template.Root));
    }

    [Fact]
    public void The_scenes_load_by_name_from_the_open_bundles()
    {
        // The scene is asked for by its bare name, without the "Scenes/" of its key. After the
        // load its objects can be found through the world itself.
        var scene = content.Reader.Scenes.Load("Level")!;
        Assert.Contains(scene.Roots, r => r.Name == "Controlador");
        Assert.Equal(5, content.Reader.Find("Controlador")!.GetComponent<Game.puzzle.GameCtrl>()!.prefabsPuzzle.Length);
    }
}
