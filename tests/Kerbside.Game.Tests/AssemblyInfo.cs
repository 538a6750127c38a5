// Every test has a runtime of its own, and the game's run-wide state lives in it, so the tests run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
