// Engine hosts are process-wide (EngineHost.Current), so whole runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
