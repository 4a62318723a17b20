// Each engine owns its time, input, settings, data directory, save tree and published instances, and
// every test class makes its own engine and directory, so classes run in parallel. What is still one
// per process (content sources, the qor log switches) is changed only by the classes in "Process".
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]

namespace Countersteer.Tests
{
    /// <summary>Test classes that replace process-wide content sources or log switches run on their own.</summary>
    [Xunit.CollectionDefinition("Process", DisableParallelization = true)]
    public sealed class ProcessCollection { }
}
