// The game keeps run-wide statics (catalogue state, music controller): every test class that starts a run shares the
// one collection of the assembly, one test at a time. A class that starts no game in this process and measures
// nothing of it (the kill harness, run as a process of its own) names a collection of its own and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
