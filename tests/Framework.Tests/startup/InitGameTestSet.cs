using System.Security.Cryptography;
using Engine.Code;
using Engine.Logging;
using Engine.Objects;
using Engine.Templates;
using Framework.Tests.assets;
using Framework.Tests.ui;
using Framework.Tests.versions;
using GRELK;

namespace Framework.Tests.startup;

/// <summary>
/// The game initialisation's surroundings: the three start-up templates (as bundles, and as the
/// unpacked files editor mode reads), a main panel manager with one open panel, the update window,
/// a signing key of its own in the build settings, and the code files in the data or packaged folder.
/// </summary>
internal sealed class InitGameTestSet : IDisposable
{
    public const string UIRootMarker = "interface root";
    private readonly bool _hybridBefore = AppConst.UseHybrid;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public InitGameTestSet(bool editor, bool withWindow = true, Engine.Work.IWorkRunner? work = null)
    {
        Panels = new PanelTestSet([PanelTestSet.Cfg("Hall")], set =>
        {
            set.AddBundle(FileHelper.CheckBundleName(InitGame.ThirdPartyPanelPath), fill: w => w
                .AddTemplate(InitGame.ThirdPartyPanelPath, Plain(set, "ThirdPartyPanel", typeof(ThirdPartyPanel)))
                .AddTemplate(InitGame.UIInitPath, Plain(set, "UIInit", null)));
            EditorAssets.Root = set.EditorDir;
            WriteEditorTemplate(set, InitGame.ThirdPartyPanelPath, Plain(set, "ThirdPartyPanel", typeof(ThirdPartyPanel)));
            WriteEditorTemplate(set, InitGame.UIInitPath, Plain(set, "UIInit", null));
            WriteEditorTemplate(set, InitGame.UIRootPath, Plain(set, UIRootMarker, null));
        }, moreRoots: (set, w) => w.AddTemplate(InitGame.UIRootPath, Plain(set, UIRootMarker, null)), work: work);
        BuildSettings.Use(new BuildSettings
        {
            EncryptKey = BuildSettings.Current.EncryptKey,
            CodeSigningPublicKey = _key.ExportSubjectPublicKeyInfoPem(),
        });
        Panels.Show("Hall");
        if (withWindow)
            Window = UpdateWindowTree.Shown(World);
        Frames();
        GameConst.isEditor = editor;
        // Portuguese devices see the system's own tips as written.
        World.Platform.Language = Engine.Platform.DeviceLanguage.Portuguese;
        // What the panels' own set-up logged is not the initialisation's.
        Set.Core.ClearLines();
    }

    public PanelTestSet Panels { get; }

    public BundleTestSet Set => Panels.Set;

    public Engine.World World => Set.World;

    public WinUpdate? Window { get; }

    /// <summary>The interface root "UICtrl" made from its template, or null.</summary>
    public SceneObject? UIRoot => World.Scenes.KeptScene.Roots.FirstOrDefault(o => o.Name == InitGame.UIRootName);

    /// <summary>Adds the game initialisation the way the start-up template carries it: disabled, so that it waits for the event.</summary>
    public InitGame Start(bool disabled = true)
    {
        var holder = new SceneObject(World, "HotInitUICtrl");
        holder.SetActive(false);
        var init = holder.AddComponent<InitGame>();
        init.Enabled = !disabled;
        holder.SetActive(true);
        return init;
    }

    public void Frames(int count = 1) => Set.Frames(count);

    /// <summary>The failures written: error lines and the lines of routines that ended with an exception.</summary>
    public List<string> Failures => Set.Core.Lines.Where(l => l.Category is LogCategory.Error or LogCategory.Exception)
        .Select(l => l.Text).Where(t => !t.StartsWith("[DEBUG]", StringComparison.Ordinal)).ToList();

    /// <summary>Frames until the interface root exists or the loading has given up (its failure line).</summary>
    public void FramesUntilSettled()
    {
        Set.FramesUntil(() => UIRoot is not null || Failures.Count > 0);
        Frames(3);
    }

    /// <summary>Writes "Dll/" + file, scrambled as the build writes it, in the data folder or the packaged folder.</summary>
    public void WriteCode(string file, byte[] image, bool downloaded, bool signed = true, ECDsa? signer = null)
    {
        var path = Path.Combine(downloaded ? Set.DataDir : Set.PackagedDir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var scrambled = CommonTools.DeEncrypthFile(image);
        File.WriteAllBytes(path, scrambled);
        if (signed)
            File.WriteAllBytes(path + ModuleSignature.Extension, (signer ?? _key).SignData(scrambled, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    public void Dispose()
    {
        AppConst.UseHybrid = _hybridBefore;
        BuildSettings.Use(null);
        WinUpdate._instance = null;
        WinUpdate.isCanOpen = false;
        _key.Dispose();
        Panels.Dispose();
    }

    private static ObjectTemplate Plain(BundleTestSet set, string name, Type? component)
    {
        var root = SceneObject.CreateDetached(set.World, name, rectTransform: true);
        if (component is not null)
            root.AddComponent(component);
        return new ObjectTemplate(root);
    }

    private static void WriteEditorTemplate(BundleTestSet set, string path, ObjectTemplate template)
    {
        var file = Path.Combine(EditorAssets.SourceFolder, path + ".prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, TemplateText.WriteTemplate(template.Root));
    }
}
