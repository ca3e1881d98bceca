// The targets share the engine's process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
