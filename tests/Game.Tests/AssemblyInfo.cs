// The end-to-end runs share the machine's display and take real ports; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
