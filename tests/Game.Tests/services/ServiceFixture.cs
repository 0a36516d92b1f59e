using System.Collections;
using Engine;

/// <summary>A service root on an object of a loaded scene, over the fixture's temporary store.</summary>
public class ServiceFixture : GameFixture
{
    /// <summary>An ad service whose start never finishes, so analytics events stay queued where a test can see them.</summary>
    public sealed class HeldAdService : AdService
    {
        public override IEnumerator CoStart(SystemService service, Analytics analytics, AdKeys keys)
        {
            while (true)
                yield return null;
        }
    }

    public SystemService NewService(bool holdAnalytics = true)
    {
        var scene = SceneManager.activeScene ?? SceneManager.CreateScene("Game");
        var go = new GameObject("SystemService", scene);
        var service = go.AddComponent<SystemService>();
        if (holdAnalytics)
            service.adService = go.AddComponent<HeldAdService>();
        return service;
    }

    public static AbTestEntry?[] GameEntries() => new AbTests().CreateEntries();

    /// <summary>The record as it is on disk, read by a store of its own.</summary>
    public string? StoredRecord()
    {
        var store = new KeyValueStore(Path.Combine(DataFolder, PlayerPrefs.FileName));
        return store.HasKey(SystemService.SaveDataKey) ? store.GetString(SystemService.SaveDataKey) : null;
    }
}
