using System.Collections;
using Engine;

/// <summary>
/// Root of the overlay scene that shows the bullet selection wheel and the new-bullet view over a blurred
/// still of the game. Its own object's active state is its visibility. The views join with the overlay
/// scene; until then a view sequence ends at once without a choice.
/// </summary>
public class OverlaySceneMain : Component
{
    public bool Visible => gameObject.activeSelf;

    /// <summary>The bullet chosen in the last selection, or none.</summary>
    public string? SelectedBulletName { get; private set; }

    /// <summary>Whether the presented new bullet itself was tapped.</summary>
    public bool NewBulletClicked { get; private set; }

    public void ManualStart() => Hide();

    public void ManualUpdate(float dt) { }

    public void ManualFixedUpdate(float dt) { }

    public IEnumerator CoShowBulletSelection(RenderTexture? blurred, LevelTable table, SaveData saveData)
    {
        SelectedBulletName = null;
        yield break;
    }

    public IEnumerator CoShowNewBullet(RenderTexture? blurred, GameObject? bulletTemplate, string bulletName)
    {
        NewBulletClicked = false;
        yield break;
    }

    public void Hide() => gameObject.SetActive(false);
}
