// The engine keeps global state (scenes, time, log); its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
