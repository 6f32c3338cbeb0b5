namespace GRELK;

/// <summary>
/// The check of the game's code module (see <see cref="CodeModuleCheck{TSelf}"/>), and whether its
/// image is the build the application carries.
/// </summary>
internal sealed class GameModuleCheck(string address, Engine.Web.WebRequest module, Engine.Web.WebRequest signature)
    : CodeModuleCheck<GameModuleCheck>(module, signature)
{
    /// <summary>The name of the application's own assembly that is this very image, or null.</summary>
    public string? Shipped { get; private set; }

    protected override string Unfetched(string fetchError) => $"the game's code module {address} could not be fetched: {fetchError}";

    protected override string Unsigned => BadSignature;

    protected override string BadSignature => $"the game's code module {address} is not signed by the build's key; it is not loaded";

    protected override void Checked(byte[] image) => Shipped = ShippedAssembly(image);

    // The name of the application's own assembly that is this exact image (same name and module
    // version id), or null. Another build under a loaded name is refused by the code runtime.
    private static string? ShippedAssembly(byte[] image)
    {
        string name;
        Guid mvid;
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                return null;
            var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            if (!reader.IsAssembly)
                return null;
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
        foreach (var assembly in System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase) && assembly.ManifestModule.ModuleVersionId == mvid)
                return name;
        }
        return null;
    }
}
