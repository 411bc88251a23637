// Worlds are process-wide (World.Current), so tests that create them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
