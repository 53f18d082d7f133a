// The engine, the HTTP client's delivery queue and the download statics are process-wide, so tests in
// this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
