using System.Collections;
using Engine;

namespace Vornak;

/// <summary>
/// Swaps the game's lighting by loading a named lighting scene beside the game scene and unloading the
/// previous one. A scene that is already the current lighting stays as it is.
/// </summary>
public class LightingSceneLoader
{
    /// <summary>Name of the lighting scene loaded last, or none.</summary>
    public string? CurrentSceneName { get; private set; }

    public IEnumerator CoLoad(string sceneName, Light? defaultLight)
    {
        if (sceneName == CurrentSceneName)
            yield break;
        var previous = CurrentSceneName == null ? null : SceneManager.GetSceneByName(CurrentSceneName);
        CurrentSceneName = sceneName;
        var op = GameAssets.LoadSceneAdditive(sceneName);
        if (op != null)
            yield return op;
        if (previous != null)
            SceneManager.UnloadScene(previous);
    }
}
