using System.Runtime;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class CodeWarmUpTests
{
    /// <summary>Stands for code no test has run yet.</summary>
    private static class NeverCalled
    {
        public static int Sum(int a, int b) => a + b;
        public static int Twice(int a) => Sum(a, a) * 2 - a;
    }

    [Fact]
    public void Warm_up_compiles_code_ahead_so_its_first_call_compiles_nothing()
    {
        // The whole runtime assembly goes through without a failure (generic types and methods are skipped).
        Assert.True(CodeWarmUp.Compile(new[] { typeof(Engine).Assembly }) > 1000);
        CodeWarmUp.Compile(new[] { typeof(CodeWarmUpTests).Assembly });
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = NeverCalled.Twice(NeverCalled.Sum(1, 2));
        var after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(9, result);
        Assert.Equal(before, after);
    }
}
