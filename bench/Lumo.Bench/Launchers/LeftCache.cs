namespace Lumo.Bench.Launchers;

/// <summary>A content cache that an earlier process left: one cold entry into the mode fills it, in a process of its own.</summary>
internal sealed class LeftCache : IDisposable
{
    public LeftCache(LumoGameMode mode)
    {
        Folder = Directory.CreateTempSubdirectory("lumo-bench-cache-").FullName;
        ModeEntryBench.Sample(mode, ModeEntrySample.Kind.Entry, Folder);
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
