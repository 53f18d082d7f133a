// The engine keeps process-wide state (the frame loop, scenes, static instances), so tests in this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
