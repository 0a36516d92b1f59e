// Game code runs on the engine's global state (scenes, time, log, shared random source); a test on
// another thread would leak log deliveries and state into the one measured, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
