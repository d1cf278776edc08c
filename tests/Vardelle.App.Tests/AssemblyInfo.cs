// The registry and the HTTP pump are process-wide: one app at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
