// Each test owns a virtual X server and a client process; running them one at a time keeps them predictable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
