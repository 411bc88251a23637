// World is a process-wide singleton (World.Current): tests that create worlds must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
