using Engine;

namespace Engine.Tests;

/// <summary>Fresh engine state before and after each test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineState.Reset();
        // Tests may run on different threads; entries of the test's own thread must reach subscribers at once.
        Log.SetMainThread();
        Log.ConsoleOutput = false;
        // Test classes may run on different threads; entries from a non-main thread would wait for the loop.
        Log.SetMainThread();
    }

    public virtual void Dispose()
    {
        EngineState.Reset();
        Log.ConsoleOutput = true;
    }
}
