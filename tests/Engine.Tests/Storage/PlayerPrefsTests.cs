/*
 * Tests the static PlayerPrefs store: which folder it opens, what a reopening brings back and what
 * is dropped. Calling Initialize again, or resetting the engine state, plays the part of a new
 * process. Because the store is static, each test starts from a fresh engine and a folder of its
 * own.
 */
namespace Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void InitializedFolderHoldsTheStoreAcrossRestarts()
    {
        PlayerPrefs.Initialize(folder.Path);
        PlayerPrefs.SetString("Vornak.HyperCasual.CpiTestKit.SaveData", """{"testVersion":3}""");
        PlayerPrefs.SetInt("n", 5);
        Assert.True(PlayerPrefs.Save());

        Assert.True(File.Exists(Path.Combine(folder.Path, PlayerPrefs.FileName)));
        Assert.Equal(Path.GetFullPath(folder.Path), PlayerPrefs.Folder);

        // A new process start opens the same folder and sees what was saved.
        PlayerPrefs.Initialize(folder.Path);
        Assert.Equal("""{"testVersion":3}""", PlayerPrefs.GetString("Vornak.HyperCasual.CpiTestKit.SaveData"));
        Assert.Equal(5, PlayerPrefs.GetInt("n"));
        PlayerPrefs.DeleteKey("n");
        Assert.False(PlayerPrefs.HasKey("n"));
    }

    [Fact]
    public void MovingWithUnsavedChangesWarns()
    {
        PlayerPrefs.Initialize(folder.File("first"));
        PlayerPrefs.SetFloat("f", 2f);

        // Initialize opens the store of the second folder and does not carry "f" over; as it was
        // not saved, the warning is its only trace.
        PlayerPrefs.Initialize(folder.File("second"));

        Assert.Contains(log.Warnings, w => w.Contains("unsaved changes"));
        Assert.False(PlayerPrefs.HasKey("f"));
    }

    [Fact]
    public void WithoutInitializeTheStoreOpensInThePlatformsDataFolderAndResetForgetsIt()
    {
        EngineState.Reset();
        // The platform must be set before the first access, which opens the store in that
        // platform's folder.
        Engine.Platform.Use(new TestPlatform { PersistentDataPath = folder.File("platform") });
        PlayerPrefs.SetString("k", "unsaved");

        Assert.Equal(folder.File("platform"), PlayerPrefs.Folder);

        // Without the reset the open store would stay in use, and Folder would still name the
        // first platform's folder.
        EngineState.Reset();
        Engine.Platform.Use(new TestPlatform { PersistentDataPath = folder.File("other") });
        Assert.Equal(folder.File("other"), PlayerPrefs.Folder);
        Assert.False(PlayerPrefs.HasKey("k"));
    }
}
