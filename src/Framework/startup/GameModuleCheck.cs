namespace GRELK;

/// <summary>
/// The check of the game's code module before anything of it loads: its signature by the build's
/// key, then its unscrambled image and whether that image is the build the application carries.
/// It may run on a worker while the frame thread does other start-up work; <see cref="Run"/> on
/// the frame thread then waits for it, or does it there if the worker has not begun.
/// </summary>
internal sealed class GameModuleCheck
{
    private readonly string _address;
    private readonly byte[]? _module;
    private readonly string? _fetchError;
    private readonly byte[]? _signature;
    private readonly string _publicKey;
    private readonly string _scrambleKey;
    private readonly Lock _gate = new();
    private bool _done;

    /// <summary>Takes what the check needs now, on the frame thread (the build's keys may change later).</summary>
    public GameModuleCheck(string address, Engine.Web.WebRequest module, Engine.Web.WebRequest signature)
    {
        _address = address;
        _fetchError = module.HasError ? module.Error ?? "" : null;
        _module = module.HasError ? null : module.Bytes;
        _signature = signature.HasError ? null : signature.Bytes;
        _publicKey = BuildSettings.Current.CodeSigningPublicKey;
        _scrambleKey = BuildSettings.Current.EncryptKey;
    }

    /// <summary>Why the module may not be loaded, or null once it checked out.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The unscrambled image of a module that checked out.</summary>
    public byte[]? Image { get; private set; }

    /// <summary>The name of the application's own assembly that is this very image, or null.</summary>
    public string? Shipped { get; private set; }

    /// <summary>Does the check once; a second call (or one while a worker does it) waits for that one's result.</summary>
    public GameModuleCheck Run()
    {
        lock (_gate)
        {
            if (_done)
                return this;
            _done = true;
            if (_module is null)
                Refusal = $"the game's code module {_address} could not be fetched: {_fetchError}";
            else if (_signature is null || !Engine.Code.ModuleSignature.Verify(_module, _signature, _publicKey))
                Refusal = $"the game's code module {_address} is not signed by the build's key; it is not loaded";
            else
            {
                Image = AssetCipher.Scramble(_module, _scrambleKey);
                Shipped = ShippedAssembly(Image);
            }
            return this;
        }
    }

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
