using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace Starlash.Authoring;

// Files are saved in real time: the quiet spell before a saved file is read is measured on the machine's clock
// (window runs only).
#pragma warning disable RS0030

/// <summary>
/// Notices saved JSON files under a folder and reads them on a worker thread. The main thread calls
/// <see cref="Poll"/> each frame: it never waits; a file is read once it has been quiet for <see cref="QuietSeconds"/>
/// (an editor's save may touch it several times), and a read that fails (a file still being written) is tried again.
/// </summary>
internal sealed class AssetWatcher : IDisposable
{
    public const double QuietSeconds = 0.15;
    private const int ReadAttempts = 5;

    private readonly string root;
    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<string> touched = new();
    private readonly Dictionary<string, (double At, int Attempts)> due = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Task<byte[]?> Read, int Attempts)> reading = new(StringComparer.Ordinal);
    private readonly List<string> scratch = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public AssetWatcher(string root)
    {
        this.root = Path.GetFullPath(root);
        watcher = new FileSystemWatcher(this.root, "*.json")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        watcher.Changed += (_, e) => Touch(e.FullPath);
        watcher.Created += (_, e) => Touch(e.FullPath);
        watcher.Deleted += (_, e) => Touch(e.FullPath);
        watcher.Renamed += (_, e) =>
        {
            Touch(e.OldFullPath);
            Touch(e.FullPath);
        };
        watcher.EnableRaisingEvents = true;
    }

    private void Touch(string full)
    {
        if (full.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            touched.Enqueue(Path.GetRelativePath(root, full).Replace('\\', '/'));
    }

    /// <summary>
    /// Hands every file read since the last poll to <paramref name="read"/> with its path under the folder and its
    /// bytes (none when it was deleted, or when it could not be read: then with the reason). Main thread; returns at once.
    /// </summary>
    public void Poll(Action<string, byte[]?, string?> read)
    {
        var now = clock.Elapsed.TotalSeconds;
        while (touched.TryDequeue(out var relative))
            due[relative] = (now + QuietSeconds, due.TryGetValue(relative, out var d) ? d.Attempts : 0);
        scratch.Clear();
        foreach (var (relative, (at, _)) in due)
        {
            if (at <= now && !reading.ContainsKey(relative))
                scratch.Add(relative);
        }
        foreach (var relative in scratch)
        {
            var full = Path.Combine(root, relative);
            reading[relative] = (Task.Run(() => File.Exists(full) ? File.ReadAllBytes(full) : null), due[relative].Attempts);
            due.Remove(relative);
        }
        scratch.Clear();
        foreach (var (relative, (task, _)) in reading)
        {
            if (task.IsCompleted)
                scratch.Add(relative);
        }
        foreach (var relative in scratch)
        {
            var (task, attempts) = reading[relative];
            reading.Remove(relative);
            if (task.TryGetResult(out var bytes))
                read(relative, bytes, null);
            else if (attempts + 1 < ReadAttempts && !due.ContainsKey(relative))
                due[relative] = (now + QuietSeconds, attempts + 1);
            else if (!due.ContainsKey(relative))
                read(relative, null, task.Exception?.GetBaseException().Message ?? "the read failed");
        }
    }

    public void Dispose() => watcher.Dispose();
}
