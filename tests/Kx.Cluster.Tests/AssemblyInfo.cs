// The tool roots and the world are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
