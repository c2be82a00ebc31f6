using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Breachline.Engine.Core;

namespace Breachline.Engine.Tests.Core;

public class CodeWarmupTests
{
    private struct Sample
    {
        public long Key;
        public float Weight;
    }

    private enum Shade { Light, Dark }

    // The kinds of use that landed in a mission's frames: a list of our structs, a dictionary keyed by our enum (its
    // comparer is picked at run time), a paired-array sort with our struct as the item.
    private static long CompiledWhileUsing()
    {
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var list = new List<Sample>();
        for (var i = 0; i < 40; i++) list.Add(new Sample { Key = 40 - i, Weight = i * 0.5f });
        var byShade = new Dictionary<Shade, int> { [Shade.Dark] = 1 };
        byShade.TryGetValue(Shade.Light, out _);
        var keys = new float[40];
        var items = new Sample[40];
        for (var i = 0; i < 40; i++) keys[i] = (i * 37) % 40;
        Array.Sort(keys, items, 0, 40);
        list.RemoveAt(3);
        list.Clear();
        return JitInfo.GetCompiledMethodCount(currentThread: true) - before;
    }

    [Fact]
    public async Task The_library_code_an_assembly_uses_over_its_own_types_is_compiled_on_a_worker()
    {
        await CodeWarmup.StartLibraryInstantiations(typeof(CodeWarmupTests).Assembly);

        // The caller itself is compiled first, so only what it calls is counted.
        var caller = typeof(CodeWarmupTests).GetMethod(nameof(CompiledWhileUsing), BindingFlags.NonPublic | BindingFlags.Static)!;
        caller.MethodHandle.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(caller.MethodHandle);

        Assert.Equal(0, CompiledWhileUsing());
    }
}
