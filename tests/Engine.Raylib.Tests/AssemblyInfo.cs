// One window per process and one engine loop: window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
