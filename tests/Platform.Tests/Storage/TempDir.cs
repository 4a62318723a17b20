namespace Countersteer.Tests.Storage;

/// <summary>A fresh directory under the system temp folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cs-storage-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that change the process environment (where the data directory defaults to) run on their own.</summary>
[CollectionDefinition("DataStore", DisableParallelization = true)]
public sealed class DataStoreCollection { }

/// <summary>Tests that measure allocations on their thread: run alone, so other tests' load does not shift when the JIT steps in.</summary>
[CollectionDefinition("Quiet", DisableParallelization = true)]
public sealed class QuietCollection { }
