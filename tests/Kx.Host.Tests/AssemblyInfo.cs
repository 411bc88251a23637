// Worlds are process-wide (World.Current), so tests that create one must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
