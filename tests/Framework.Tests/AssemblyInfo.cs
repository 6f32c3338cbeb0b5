// The framework's managers are process-wide by design, so its tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
