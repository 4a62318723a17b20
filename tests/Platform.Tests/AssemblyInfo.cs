// Each test class makes its own engine (time, input, services) and directory, so classes run in
// parallel; the "engine" collection keeps the classes that share RuntimeTests' event list together,
// and "DataStore" holds the test that changes the process environment.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
