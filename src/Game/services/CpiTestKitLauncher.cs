using Engine;

namespace Vornak.HyperCasual;

/// <summary>Placed in the first scene: makes sure one <see cref="CpiTestKit"/> exists and outlives scene changes.</summary>
public class CpiTestKitLauncher : Component, IStart
{
    public const string PrefabPath = "Vornak/HyperCasual/Prefabs/CpiTestKit";

    void IStart.Start() => Launch();

    /// <summary>The kit of the loaded scenes; made from its template (and kept across scene loads) when there is none. None without a template (logged).</summary>
    public CpiTestKit? Launch()
    {
        var existing = FindKit();
        if (existing != null)
            return existing;
        var template = Resources.Load<GameObject>(PrefabPath);
        if (template == null)
        {
            Log.Error("CpiTestKitLauncher: no template at " + PrefabPath);
            return null;
        }
        var kit = GameObject.Instantiate(template);
        DontDestroyOnLoad(kit);
        var component = kit.GetComponent<CpiTestKit>();
        if (component == null)
            Log.Error("CpiTestKitLauncher: the template at " + PrefabPath + " has no CpiTestKit");
        return component;
    }

    /// <summary>A kit on any object of the loaded scenes, or none.</summary>
    internal static CpiTestKit? FindKit()
    {
        var scenes = SceneManager.loadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].rootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var kit = roots[r].GetComponentInChildren<CpiTestKit>(true);
                if (kit != null)
                    return kit;
            }
        }
        return null;
    }
}
