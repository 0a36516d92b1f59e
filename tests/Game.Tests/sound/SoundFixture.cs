using System.Buffers.Binary;
using Engine;
using Vornak;

/// <summary>A started sound manager in a scene, over a temporary folder of silent WAV clips, on the test platform's clock.</summary>
public class SoundFixture : IDisposable
{
    public const float Step = 0.05f;

    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new("sound");
    private readonly LogCapture log = new();
    public readonly TestPlatform Platform = new();
    public readonly SoundManager Manager;

    public SoundFixture(int channels = 4, int cacheSize = 32)
    {
        Engine.Platform.Use(Platform);
        Directory.CreateDirectory(Path.Combine(Folder, "Se"));
        Resources.rootPath = Folder;
        var scene = SceneManager.CreateScene("sound");
        Manager = new GameObject("Sound", scene).AddComponent<SoundManager>();
        Manager.assetRootPath = "Se";
        Manager.seChannelCount = channels;
        Manager.clipCacheSize = cacheSize;
        Manager.ManualStart();
    }

    /// <summary>Writes a silent 16-bit mono clip of <paramref name="seconds"/> at 1 kHz.</summary>
    public void Clip(string name, float seconds)
    {
        var frames = (int)MathF.Round(seconds * 1000);
        var bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 1000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 2000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        File.WriteAllBytes(Path.Combine(Folder, "Se", name + ".wav"), bytes);
    }

    /// <summary>One engine frame (source positions, finished loads), then the manager's step, as the service root runs it.</summary>
    public void Frame(float dt = Step)
    {
        Platform.Advance(dt);
        PlayerLoop.RunFrame(dt);
        Manager.ManualUpdate(dt);
    }

    public void Frames(int count, float dt = Step)
    {
        for (var i = 0; i < count; i++)
            Frame(dt);
    }

    /// <summary>Plays an effect and runs the frame its load completes in, so it is playing afterwards.</summary>
    public int PlayLoaded(string name, float volume = 0, bool loop = false, bool stopSame = true)
    {
        var index = Manager.PlaySe(name, volume, loop, stopSame, 1, 0, false);
        Frame(0);
        return index;
    }

    public List<LogEntry> Logged => log.Entries;

    public string Folder => folder.Path;

    public virtual void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        folder.Dispose();
    }
}
