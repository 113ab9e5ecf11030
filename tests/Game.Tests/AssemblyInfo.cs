// The framework keeps process-wide state (the registry, the configuration, the engine's scenes); its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
