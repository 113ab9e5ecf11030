// The control centre, the clock and the engine are process-wide; these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
