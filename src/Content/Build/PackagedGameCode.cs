using System.Runtime.InteropServices;
using GRELK;

namespace Content.Build;

/// <summary>
/// What the packaged content carries for the game initialisation: the game's main code module
/// "Dll/HotUpdate.dll.bytes" (scrambled and signed like the start-up module) and the metadata of the
/// three system libraries "Dll/NAME.bytes", scrambled.
/// </summary>
/// <remarks>
/// The metadata files are the running .NET's own "mscorlib.dll", "System.dll" and "System.Core.dll"
/// (its compatibility assemblies, which forward their types to the libraries the game runs on): real
/// assembly images of the very runtime family the application uses, which the code runtime accepts.
/// </remarks>
public static class PackagedGameCode
{
    /// <summary>The game's built assembly to package and the key that signs it.</summary>
    public sealed record Module(string AssemblyFile, string SigningKeyPem);

    /// <summary>Writes the game's module and the three metadata files into the packaged folder.</summary>
    public static void Write(string packedFolder, Module game, string scramblerKey)
    {
        PackagedStartup.WriteModule(packedFolder, new PackagedStartup.Module(ServerLayout.GameCodeModule, game.AssemblyFile, game.SigningKeyPem), scramblerKey);
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (var name in ServerLayout.SystemMetadataNames)
        {
            var source = Path.Combine(runtime, name);
            if (!File.Exists(source))
                throw new ContentBuildException($"The runtime folder '{runtime}' has no {name} to take the metadata from.");
            var target = Path.Combine(packedFolder, ServerLayout.SystemMetadataFile(name));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, AssetCipher.Scramble(File.ReadAllBytes(source), scramblerKey));
        }
    }
}
