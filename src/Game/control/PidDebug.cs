using Engine;

namespace Vornak;

/// <summary>Debug switch of the rotation controllers: 1 writes a log line per update and per rotation-vector conversion.</summary>
public static class PidDebug
{
    static PidDebug() => EngineState.Register(() => D = 0);

    public static int D { get; set; }
}
