/*
 * Checks that FieldCopier.MakeAhead leaves nothing to compile on the calling thread when a
 * prepared type is first copied, and that the copy carries over a whole number, a float and a
 * string.
 */
using System.Runtime;
using Breachline.Engine.Core;

namespace Breachline.Engine.Tests.Core;

public class FieldCopierTests
{
    private sealed class Part
    {
        public int Count;
        public float Weight;
        public string? Name;
    }

    private sealed class Other
    {
        public long Id;
    }

    [Fact]
    public async Task Copiers_made_ahead_are_compiled_off_the_calling_thread_and_copy_every_field()
    {
        await FieldCopier.MakeAhead([typeof(Part), typeof(Other)]);
        // The copying code itself is compiled by a first copy of another type: only the copier is counted.
        FieldCopier.Copy(new Other { Id = 1 }, new Other());
        var from = new Part { Count = 3, Weight = 0.5f, Name = "as built" };
        var to = new Part();

        // The count is for this thread alone, so compilation done by workers or parallel tests
        // does not disturb the difference.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        FieldCopier.Copy(from, to);
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(0, compiled);
        Assert.Equal((3, 0.5f, "as built"), (to.Count, to.Weight, to.Name));
    }
}
