namespace Engine;

/// <summary>
/// Returns state kept in statics to a fresh start. Each holder registers its own reset where it is declared, from
/// its static constructor: a holder that was never touched is still at its start and needs none, and a new holder
/// cannot be left out of a list kept elsewhere. Game code registers its own statics the same way.
/// </summary>
public static class EngineState
{
    /// <summary>When a reset runs: before the ones after it, whose state it may still use.</summary>
    public enum Stage
    {
        /// <summary>Destroys objects: their disable and destroy callbacks see the engine as it was.</summary>
        Objects,

        /// <summary>Plain values back to their start; no game code runs.</summary>
        Values,
    }

    private static readonly object gate = new();
    private static (Action Reset, Stage Stage)[] resets = [];

    /// <summary>Adds a reset to run on every <see cref="Reset"/>; called once per holder, from its static constructor.</summary>
    public static void Register(Action reset, Stage stage = Stage.Values)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
            resets = [.. resets, (reset, stage)];
    }

    /// <summary>
    /// Runs every registered reset, stage by stage, each stage in the order of registration; the calling thread
    /// becomes the main thread of the fresh start. Holders first touched during the reset are at their start already.
    /// </summary>
    public static void Reset()
    {
        var list = resets;
        for (var stage = Stage.Objects; stage <= Stage.Values; stage++)
        {
            for (var i = 0; i < list.Length; i++)
            {
                if (list[i].Stage == stage)
                    list[i].Reset();
            }
        }
    }
}
