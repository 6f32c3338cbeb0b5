using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Code;

/// <summary>
/// The collectible load context of one code module. It resolves the assemblies the module asks for
/// among the modules already loaded by the same runtime, and otherwise leaves them to the default
/// context, so the engine and the framework are shared and never loaded twice.
/// </summary>
internal sealed class CodeModuleContext(string name, Func<AssemblyName, Assembly?> findModule)
    : AssemblyLoadContext("module:" + name, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName) => findModule(assemblyName);
}
