using Engine;

namespace Vornak.HyperCasual;

/// <summary>Placed in the first scene: makes sure one <see cref="CpiTestKit"/> exists and outlives scene changes.</summary>
public class CpiTestKitLauncher : Component, IStart
{
    public const string PrefabPath = "Vornak/HyperCasual/Prefabs/CpiTestKit";

    void IStart.Start()
    {
        if (FindKit() != null)
            return;
        var template = Resources.Load<GameObject>(PrefabPath);
        if (template == null)
            return;
        var kit = GameObject.Instantiate(template);
        DontDestroyOnLoad(kit);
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
