/*
 * Checks the code runtime that a World owns, using assemblies emitted in memory by ModuleImages.
 * Modules are loaded, resolved by component type name, unloaded and refused, while supplementary
 * metadata is recorded apart from them. A name that is already loaded is refused, so images meant
 * to load as modules get a fresh name from UniqueName.
 */
using System.Runtime.CompilerServices;
using Engine.Code;
using Engine.Objects;

namespace Engine.Tests.Code;

public sealed class CodeRuntimeTests
{
    private static string UniqueName() => "Module" + Guid.NewGuid().ToString("N");

    [Fact]
    public void A_loaded_module_supplies_component_types_that_share_the_engine()
    {
        var world = new World();
        var module = world.Code.LoadModule(ModuleImages.WithComponent(UniqueName()));

        var type = world.ComponentTypes.Resolve(ModuleImages.ComponentTypeName);
        Assert.NotNull(type);
        Assert.Same(module.Assembly, type.Assembly);
        Assert.True(typeof(Component).IsAssignableFrom(type));   // the same engine, not a second copy
        var made = new SceneObject(world, "holder").AddComponent(type);
        Assert.Equal(ModuleImages.ComponentTypeName, made.GetType().FullName);
    }

    [Fact]
    public void An_unloaded_module_leaves_the_template_reader_and_is_collected()
    {
        var world = new World();
        var context = LoadAndUnload(world);
        // Unload only requests that a collectible context go away; it is freed once nothing refers
        // to it, which can take several collections with finalizers run between them. The loop
        // ends as soon as the context is gone, or after 20 rounds, so that a leak fails the last
        // assertion instead of hanging.
        for (var i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Null(world.ComponentTypes.Resolve(ModuleImages.ComponentTypeName));
        Assert.Empty(world.Code.Modules);
        Assert.False(context.IsAlive);
    }

    /// <summary>
    /// Keeps the module and its context in a stack frame of their own. Were this inlined, the
    /// caller could still hold them in locals during the collections and keep the context alive;
    /// only a weak reference gets out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndUnload(World world)
    {
        var module = world.Code.LoadModule(ModuleImages.WithComponent(UniqueName()));
        var context = new WeakReference(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(module.Assembly));
        module.Unload();
        Assert.False(module.IsLoaded);
        return context;
    }

    /// <summary>
    /// Each row pairs a part of the expected message with an image. The last image is a valid
    /// assembly, refused for its name alone, because the tests themselves have Engine loaded.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedModules => new()
    {
        { "not a .NET assembly", [1, 2, 3, 4] },
        { "not a .NET assembly", [] },
        { "loaded already", ModuleImages.WithComponent("Engine") },
    };

    [Theory]
    [MemberData(nameof(RefusedModules))]
    public void Modules_that_are_no_assembly_or_replace_one_are_refused(string message, byte[] image)
    {
        var world = new World();
        var e = Assert.Throws<CodeModuleException>(() => world.Code.LoadModule(image));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Empty(world.Code.Modules);
    }

    [Fact]
    public void The_same_module_cannot_load_twice()
    {
        var world = new World();
        var image = ModuleImages.WithComponent(UniqueName());
        world.Code.LoadModule(image);
        Assert.Throws<CodeModuleException>(() => world.Code.LoadModule(image));
    }

    [Fact]
    public void Supplementary_metadata_is_checked_and_recorded()
    {
        var runtime = new World().Code;
        var image = ModuleImages.WithComponent("mscorlib-extra");
        var garbage = new byte[300];
        new Random(7).NextBytes(garbage);

        Assert.Equal(MetadataLoadResult.Empty, runtime.LoadSupplementaryMetadata(null, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.Empty, runtime.LoadSupplementaryMetadata([], MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.NotAnImage, runtime.LoadSupplementaryMetadata(garbage, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.NotAnImage, runtime.LoadSupplementaryMetadata(image[..200], MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.Ok, runtime.LoadSupplementaryMetadata(image, MetadataMode.SuperSet));
        // The mode differs from the load before, yet the image still counts as loaded, and its
        // name is listed once below.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, runtime.LoadSupplementaryMetadata(image, MetadataMode.Consistent));
        Assert.Equal(["mscorlib-extra"], runtime.MetadataAssemblies);
        Assert.Empty(runtime.Modules);
    }
}
