using System.Reflection;
using System.Reflection.Emit;
using Engine.Objects;

namespace Engine.Tests.Code;

/// <summary>Small assemblies made in memory, as a code module's bytes would arrive.</summary>
internal static class ModuleImages
{
    public const string ComponentTypeName = "Sample.Spinner";

    /// <summary>An assembly named <paramref name="name"/> holding one component type, "Sample.Spinner".</summary>
    public static byte[] WithComponent(string name)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name);
        var type = module.DefineType(ComponentTypeName, TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }
}
