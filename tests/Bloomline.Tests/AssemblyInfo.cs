// The engine world and several game types keep process-wide state; tests share it one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
