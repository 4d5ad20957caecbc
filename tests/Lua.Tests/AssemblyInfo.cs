// Engine hosts are process-wide (EngineHost.Current), so tests that create them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
