using Engine;

namespace Engine.Tests.Resources;

/// <summary>A fresh engine whose resource folder is a temporary one of the test's own, with the log captured.</summary>
public abstract class AssetFolderTestBase : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new("assets");
    private readonly LogCapture log = new();

    protected AssetFolderTestBase() => Engine.Resources.rootPath = Root;

    protected string Root => folder.Path;

    protected List<LogEntry> Logged => log.Entries;

    /// <summary>Writes a file under the resource folder ("Levels/A.json"), single quotes standing for double ones.</summary>
    protected void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text.Replace('\'', '"'));
    }

    protected List<string> Errors() => log.Errors;

    protected List<string> Warnings() => log.Warnings;

    public virtual void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        folder.Dispose();
    }
}
