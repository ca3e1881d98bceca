// BaseDefine, the settings store and the platform facts are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
