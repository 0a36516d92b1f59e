using Engine;

namespace Engine.Tests.Resources;

/// <summary>A fresh engine whose resource folder is a temporary directory, with the log captured.</summary>
public abstract class AssetFolderTestBase : EngineTestBase
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "starlash-assets-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(string Message, LogType Type)> Logged = new();

    protected AssetFolderTestBase()
    {
        Directory.CreateDirectory(Root);
        Engine.Resources.rootPath = Root;
        Log.MessageReceived += (m, _, t) => Logged.Add((m, t));
    }

    /// <summary>Writes a file under the resource folder ("Levels/A.json"), single quotes standing for double ones.</summary>
    protected void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text.Replace('\'', '"'));
    }

    protected List<string> Errors() => Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();

    protected List<string> Warnings() => Logged.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
