// The engine keeps one ambient world per thread of play; tests step worlds one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
