// Every test starts its own server (its own port, database and clock), so the test classes run side by side; the few
// that time the server on the wall clock run alone afterwards (Support/WallClockCollection).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]
