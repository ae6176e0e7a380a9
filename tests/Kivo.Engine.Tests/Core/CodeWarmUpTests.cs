using System.Runtime.InteropServices;
using Kivo.Engine.Core;

namespace Kivo.Engine.Tests.Core;

public class CodeWarmUpTests
{
    // Kinds of method the warm-up must pass over or compile without failing: open generics, abstract
    // members, a native import whose library does not exist, a body that is never called.
    abstract class Shape
    {
        public abstract float Area();
        public static T Echo<T>(T value) => value;
    }

    sealed class Holder<T>
    {
        public T? Value { get; set; }
    }

    static class Missing
    {
        [DllImport("no-such-library-anywhere")]
        public static extern int Nothing();
    }

    static int NeverCalled(int x) => x * 3 + 1;

    [Fact]
    public void Compiles_the_engine_and_an_assembly_of_awkward_methods_without_failing()
    {
        var compiled = CodeWarmUp.Run(typeof(EngineContext).Assembly, typeof(CodeWarmUpTests).Assembly);

        Assert.True(compiled > 1000, $"compiled {compiled}");
        // The skipped kinds still work as before when called.
        Assert.Equal(7, NeverCalled(2));
        Assert.Equal("x", Shape.Echo("x"));
        Assert.Null(new Holder<string>().Value);
        Assert.Throws<DllNotFoundException>(() => Missing.Nothing());
    }
}
