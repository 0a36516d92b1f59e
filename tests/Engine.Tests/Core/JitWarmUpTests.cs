/*
 * Checks that JitWarmUp.Start compiles an assembly's methods away from the calling thread, and
 * does so once per assembly. The test waits for any warm-up to end, notes the compiled count and
 * this thread's own JIT count, then starts one and compares both.
 */
using System.Reflection;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class JitWarmUpTests
{
    private static void WaitForWarmUp()
    {
        // The deadline turns a stuck warm-up into a failed assert instead of a hung run.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (JitWarmUp.running && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.False(JitWarmUp.running, "the warm-up did not finish within a minute");
    }

    [Fact]
    public void Each_assembly_is_compiled_once_per_process_off_the_calling_thread()
    {
        var assembly = typeof(JitWarmUpTests).Assembly;
        // A warm-up still running would add to the count, so it has to end before the baselines
        // are read.
        WaitForWarmUp();
        var before = JitWarmUp.compiled;
        var jittedBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        JitWarmUp.Start(assembly);
        WaitForWarmUp();
        var afterFirst = JitWarmUp.compiled;
        // The methods this assembly declares, the warm-up's own and whatever the engine and Jitter2 had not yet.
        var plain = 0;
        foreach (var t in assembly.GetTypes())
        {
            if (!t.ContainsGenericParameters)
                plain += t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length;
        }
        Assert.True(afterFirst - before >= plain, $"compiled {afterFirst - before}, the assembly alone has {plain} constructors");
        // The compiling happened on the warm-up's thread, not this one.
        Assert.True(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jittedBefore < (afterFirst - before) / 10);

        JitWarmUp.Start(assembly);
        // No wait here: a repeated start must leave nothing running on return.
        Assert.False(JitWarmUp.running);
        Assert.Equal(afterFirst, JitWarmUp.compiled);
    }
}
