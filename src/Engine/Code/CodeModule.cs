using System.Reflection;

namespace Engine.Code;

/// <summary>A code module loaded from bytes. Unloading removes its component types and lets its code be collected.</summary>
public sealed class CodeModule
{
    private readonly CodeRuntime _runtime;
    private CodeModuleContext? _context;

    internal CodeModule(CodeRuntime runtime, CodeModuleContext context, Assembly assembly)
    {
        _runtime = runtime;
        _context = context;
        Assembly = assembly;
        Name = assembly.GetName().Name ?? "";
    }

    public string Name { get; }

    /// <summary>The module's assembly; do not keep it past <see cref="Unload"/>, or the module stays in memory.</summary>
    public Assembly Assembly { get; }

    public bool IsLoaded => _context is not null;

    /// <summary>
    /// Forgets the module: its component types leave the template reader and its load context
    /// unloads, so the code is collected once nothing else refers to its objects.
    /// </summary>
    public void Unload()
    {
        if (_context is null)
            return;
        _runtime.Forget(this);
        _context.Unload();
        _context = null;
    }
}
