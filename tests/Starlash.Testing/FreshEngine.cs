using Engine;

namespace Starlash.Testing;

/// <summary>
/// A fresh engine for the time it is held: every static the engine and the game registered is back at its start on
/// creation and again on dispose. In between the console stays quiet; a test reads the log with <see cref="LogCapture"/>.
/// </summary>
public sealed class FreshEngine : IDisposable
{
    public FreshEngine() => Restart();

    /// <summary>Starts afresh once more, as a new process would; log captures listen again with <see cref="LogCapture.Listen"/>.</summary>
    public void Restart()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
    }

    public void Dispose() => EngineState.Reset();
}
