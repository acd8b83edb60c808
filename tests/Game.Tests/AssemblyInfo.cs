// The game keeps run-wide statics (catalogue state, music controller); each test starts its own run, one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
