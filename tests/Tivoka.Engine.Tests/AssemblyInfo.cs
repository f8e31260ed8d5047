// The engine keeps process-wide state (the running host, time, the log), as game code expects;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
