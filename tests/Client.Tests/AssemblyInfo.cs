// The engine keeps process-wide state (time, scenes, the log, the Lua binding's main thread),
// as the scripts expect of it; tests that share a process must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
