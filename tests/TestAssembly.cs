// Compiled into every test assembly (tests/Directory.Build.props). The engine's scene, clock, loop,
// graphics device and window, and the host's services are process-wide: tests that touch them must
// not overlap, so no test assembly runs its tests in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
