// The engine world, the log and the game's singletons are process-wide, so every test class that runs the
// game in this process shares one collection and runs one at a time. Classes whose tests run the game in
// child processes name a collection of their own (see ChildProcessCollection) and run beside it.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
