/// <summary>Tests that touch the engine's global state (scenes, time, log) join this collection and run alone.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
