// Engine tests share static facades (Time, Input) bound to the thread's engine; one collection keeps them serial.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
