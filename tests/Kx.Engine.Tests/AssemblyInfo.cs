// Worlds (World.Current), Preferences and HttpTls are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
