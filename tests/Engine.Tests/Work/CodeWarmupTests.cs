using Engine.Work;

namespace Engine.Tests.Work;

/// <summary>Compiling a screen's code on a worker before its first call.</summary>
public sealed class CodeWarmupTests
{
    private abstract class Shapes
    {
        public abstract int Sides();

        public static int Twice(int x) => 2 * x;

        public T Same<T>(T x) => x;
    }

    private sealed class Box<T>
    {
        public T? Held { get; set; }
    }

    [Theory]
    [InlineData(typeof(Shapes), 2)] // Twice and the constructor; not the abstract Sides nor the open Same<T>
    [InlineData(typeof(Box<>), 0)] // an open generic type has nothing to compile yet
    [InlineData(typeof(Box<string>), 3)] // its getter, setter and constructor
    public async Task Methods_with_bodies_are_compiled_and_open_generic_or_abstract_ones_are_left_alone(Type type, int compiled)
    {
        var work = new ManualWorkRunner();
        var warming = CodeWarmup.Prepare(work, [type]);
        Assert.False(warming.IsCompleted);

        work.RunAll();

        Assert.Equal(compiled, await warming);
    }

    [Fact]
    public void The_types_of_a_namespace_are_found_with_their_nested_types()
    {
        var types = CodeWarmup.TypesOf(typeof(CodeWarmupTests).Assembly, typeof(CodeWarmupTests).Namespace);

        Assert.Contains(typeof(CodeWarmupTests), types);
        Assert.Contains(typeof(Shapes), types);
        Assert.All(types, t => Assert.Equal(typeof(CodeWarmupTests).Namespace, t.Namespace));
        Assert.DoesNotContain(typeof(World), types);
    }
}
