using Engine;

namespace Engine.Tests;

/// <summary>Fresh engine state before and after each test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
    }

    public virtual void Dispose()
    {
        EngineState.Reset();
        Log.ConsoleOutput = true;
    }
}
