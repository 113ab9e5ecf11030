// The engine keeps process-wide state (scenes, time, the main-thread queue); its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
