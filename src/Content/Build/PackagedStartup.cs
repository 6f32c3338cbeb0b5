using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Code;
using Engine.Objects;
using Engine.Templates;
using GRELK;

namespace Content.Build;

/// <summary>
/// What the packaged content carries for the start-up: the start-up code module (scrambled with the
/// build settings' byte key and signed), the hand-over template "UI/Prefabs/HotInit/UICtrl" whose
/// component comes from that module, and the hot start's first manifest "files.txt" listing every
/// packaged file with its MD5 and size.
/// </summary>
public static class PackagedStartup
{
    /// <summary>The start-up component the hand-over template carries, by its full name in the module.</summary>
    public const string HandOverComponent = "Launcher.HotInitCtrl";

    /// <summary>The start-up code module to package: its manifest key, the assembly file and the signing key.</summary>
    public sealed record Module(string Key, string AssemblyFile, string SigningKeyPem);

    /// <summary>
    /// Adds the hand-over template: an object "UICtrl" with <see cref="HandOverComponent"/>, the type
    /// read from the module itself (loaded into a world of its own), so the content names exactly the
    /// component the module supplies.
    /// </summary>
    public static void AddHandOver(ContentSet set, string assemblyFile)
    {
        var world = new World();
        CodeModule module;
        try
        {
            module = world.Code.LoadModule(File.ReadAllBytes(assemblyFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CodeModuleException)
        {
            throw new ContentBuildException($"The start-up module '{assemblyFile}' cannot be read: {e.Message}");
        }
        var type = world.ComponentTypes.Resolve(HandOverComponent)
            ?? throw new ContentBuildException($"The start-up module '{assemblyFile}' has no component {HandOverComponent}.");
        var root = SceneObject.CreateDetached(world, HotStart.HandOverName);
        root.AddComponent(type);
        set.AddAsset(HotStart.HandOverTemplate, new ObjectTemplate(root));
        _ = module;
    }

    /// <summary>Writes the module scrambled and its signature into the packaged folder.</summary>
    public static void WriteModule(string packedFolder, Module module, string scramblerKey)
    {
        byte[] image;
        try
        {
            image = File.ReadAllBytes(module.AssemblyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"The code module '{module.AssemblyFile}' cannot be read: {e.Message}");
        }
        byte[] scrambled;
        try
        {
            scrambled = AssetCipher.Scramble(image, scramblerKey);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw new ContentBuildException($"The scrambler key '{scramblerKey}' of the build settings is not a byte value (0 to 255).");
        }
        byte[] signature;
        try
        {
            signature = ModuleSignature.Sign(scrambled, module.SigningKeyPem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new ContentBuildException($"The start-up module cannot be signed: the signing key is not a P-256 private key in PEM form ({e.Message}).");
        }
        var target = Path.Combine(packedFolder, module.Key);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, scrambled);
        File.WriteAllBytes(target + ModuleSignature.Extension, signature);
    }

    /// <summary>
    /// Writes "files.txt" of every file in the packaged folder and its sub-folders ("name|MD5|size",
    /// names relative with "/"), sub-pack files in their sections.
    /// </summary>
    public static void WriteManifest(string packedFolder)
    {
        var main = new StringBuilder();
        var sections = new SortedDictionary<string, StringBuilder>(StringComparer.Ordinal);
        var prefix = AppConst.SubPackName + "^";
        var names = Directory.EnumerateFiles(packedFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(packedFolder, f).Replace('\\', '/'))
            .Where(n => n != ServerLayout.ManifestFile && !n.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            var file = Path.Combine(packedFolder, name);
            var bytes = File.ReadAllBytes(file);
            var line = Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + bytes.Length.ToString(CultureInfo.InvariantCulture) + "\n";
            var end = name.StartsWith(prefix, StringComparison.Ordinal) ? name.IndexOf('^', prefix.Length) : -1;
            if (end > prefix.Length && end < name.Length - 1)
            {
                var section = name[prefix.Length..end];
                if (!sections.TryGetValue(section, out var text))
                    sections[section] = text = new StringBuilder();
                text.Append(name[(end + 1)..]).Append('|').Append(line);
            }
            else
                main.Append(name).Append('|').Append(line);
        }
        foreach (var (section, text) in sections)
            main.Append(section).Append(HotStartManifest.StartMarker).Append('\n').Append(text).Append(HotStartManifest.EndMarker).Append('\n');
        StagingSwap.WriteAtomically(Path.Combine(packedFolder, ServerLayout.ManifestFile), main.ToString());
    }
}
