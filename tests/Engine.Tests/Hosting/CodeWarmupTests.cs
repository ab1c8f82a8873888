/*
 * Compiles this test assembly's own methods ahead of use and checks that doing so runs no
 * constructor.
 */
using SixTrials.Engine.Hosting;

namespace SixTrials.Engine.Tests.Hosting;

public class CodeWarmupTests
{
    private abstract class Shape<T>
    {
        public abstract T Area();
        public static TOut Convert<TOut>(T value) where TOut : new() => new();
    }

    private sealed class Counted
    {
        public static int Made;
        public Counted() => Made++;
        public int Twice(int x) => x * 2;
    }

    [Fact]
    public void Compiling_ahead_skips_open_generics_and_abstract_members_and_runs_no_constructor()
    {
        _ = typeof(Shape<>);
        int compiled = CodeWarmup.Compile(new[] { typeof(Counted).Assembly });

        Assert.True(compiled > 3, $"compiled {compiled}");
        // Has to come before the next line, whose own constructor call raises the static count.
        Assert.Equal(0, Counted.Made);
        Assert.Equal(4, new Counted().Twice(2));
    }
}
