using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Templates;

namespace Engine.Code;

/// <summary>
/// Loads code modules from bytes, each into a collectible load context that shares the engine and
/// the framework with the application, and takes supplementary metadata, which is checked as a
/// .NET metadata image and recorded (code here is compiled when it runs, so nothing more is needed).
/// Loaded modules supply component types to the template reader. Verifying a module's signature
/// comes first and is the caller's (<see cref="ModuleSignature"/>).
/// </summary>
public sealed class CodeRuntime(ComponentTypeRegistry componentTypes)
{
    private readonly Lock _gate = new();
    private readonly List<CodeModule> _modules = [];
    private readonly HashSet<string> _metadata = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<CodeModule> Modules
    {
        get
        {
            lock (_gate)
                return [.. _modules];
        }
    }

    /// <summary>Names of the assemblies whose supplementary metadata was taken.</summary>
    public IReadOnlyCollection<string> MetadataAssemblies
    {
        get
        {
            lock (_gate)
                return [.. _metadata];
        }
    }

    /// <summary>Checks <paramref name="image"/> as a metadata image and records it; the result code says why not.</summary>
    public MetadataLoadResult LoadSupplementaryMetadata(byte[]? image, MetadataMode mode)
    {
        _ = mode;
        if (image is null || image.Length == 0)
            return MetadataLoadResult.Empty;
        if (ReadAssemblyName(image, out var result) is not { } name)
            return result;
        lock (_gate)
            return _metadata.Add(name) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyLoaded;
    }

    /// <summary>Loads a module's assembly from its bytes and registers its component types.</summary>
    /// <exception cref="CodeModuleException">the bytes are no assembly, or one of that name is loaded already.</exception>
    public CodeModule LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (ReadAssemblyName(image, out var why) is not { } name)
            throw new CodeModuleException($"the code module is not a .NET assembly ({why})");
        if (AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            || Modules.Any(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new CodeModuleException($"an assembly named '{name}' is loaded already; a module cannot replace it");
        var context = new CodeModuleContext(name, FindModuleAssembly);
        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            assembly = context.LoadFromStream(stream);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            context.Unload();
            throw new CodeModuleException($"the runtime refused the code module '{name}': {e.Message}", e);
        }
        var module = new CodeModule(this, context, assembly);
        lock (_gate)
            _modules.Add(module);
        componentTypes.AddAssembly(assembly);
        return module;
    }

    /// <summary>The loaded module of this assembly name, or null.</summary>
    public CodeModule? Find(string name) =>
        Modules.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    internal void Forget(CodeModule module)
    {
        componentTypes.RemoveAssembly(module.Assembly);
        lock (_gate)
            _modules.Remove(module);
    }

    private Assembly? FindModuleAssembly(AssemblyName wanted) =>
        wanted.Name is { } name ? Find(name)?.Assembly : null;

    private static string? ReadAssemblyName(byte[] image, out MetadataLoadResult result)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                result = MetadataLoadResult.BadMetadata;
                return null;
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                result = MetadataLoadResult.BadMetadata;
                return null;
            }
            result = MetadataLoadResult.Ok;
            return reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException)
        {
            result = MetadataLoadResult.NotAnImage;
            return null;
        }
        catch (InvalidOperationException)
        {
            result = MetadataLoadResult.NotAnImage;
            return null;
        }
    }
}
