using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>The secret tap code that opens the debug menu.</summary>
    public HiddenCommand? hiddenCommand;

    /// <summary>Template of the debug menu; a code-made menu when absent.</summary>
    public GameObject? debugMenuTemplate;

    /// <summary>The desktop's way into the debug menu, besides the tap code: this key shows and hides it.</summary>
    public Key debugMenuKey = Key.F3;

    /// <summary>Show the debug menu as soon as the service has started (a command-line option).</summary>
    public bool debugMenuAtStart;

    /// <summary>Show the FPS view as soon as the service has started (a command-line option).</summary>
    public bool fpsViewAtStart;

    private DebugMenuBase? debugMenu;
    private FpsView? fpsView;

    public bool DebugMenuVisible => debugMenu != null && debugMenu.Visible;

    public bool FpsViewVisible => fpsView != null && fpsView.Visible;

    /// <summary>Creates the menu under the service canvas on first use, then shows it.</summary>
    public void ShowDebugMenu()
    {
        if (debugMenu == null)
        {
            var parent = canvasTransform ?? transform;
            debugMenu = debugMenuTemplate != null
                ? GameObject.Instantiate(debugMenuTemplate, parent).GetComponent<DebugMenuBase>()
                : null;
            debugMenu ??= DebugMenuBase.Create(parent);
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    /// <summary>Hides a visible debug menu, else shows it.</summary>
    public void ToggleDebugMenu()
    {
        if (DebugMenuVisible)
            debugMenu!.Hide();
        else
            ShowDebugMenu();
    }

    /// <summary>Shows the FPS view (made on first use from its template) or hides it; without the template nothing shows (logged).</summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (!enabled)
        {
            fpsView?.Hide();
            return;
        }
        if (fpsView == null)
        {
            var template = Resources.Load<GameObject>(FpsView.ResourcePath);
            if (template == null)
            {
                Log.Error("SystemService: no FPS view template at " + FpsView.ResourcePath);
                return;
            }
            fpsView = GameObject.Instantiate(template, canvasTransform ?? transform).GetComponent<FpsView>();
            if (fpsView == null)
            {
                Log.Error("SystemService: the template at " + FpsView.ResourcePath + " has no FpsView");
                return;
            }
        }
        fpsView.Show(this);
    }

    /// <summary>Shows or hides the debug level buttons.</summary>
    public void SetEnableLevelMoveDebug(bool enabled) => levelButtonsRoot?.SetActive(enabled);

    /// <summary>While the menu is visible, fills its input display from the pointer handler.</summary>
    public void UpdateInputStateOnDebugMenu(FullScreenInputHandler inputHandler)
    {
        if (DebugMenuVisible)
            debugMenu!.UpdateInputState(inputHandler);
    }

    /// <summary>The overlay canvas is drawn only while something on it is visible; a visible menu is advanced.</summary>
    private void UpdateCanvas()
    {
        var menuVisible = DebugMenuVisible;
        if (menuVisible)
            debugMenu!.ManualUpdate();
        if (canvas == null)
            return;
        canvas.enabled = (adService != null && adService.EmergencyButtonVisible)
            || NoConnectionWindowVisible
            || menuVisible
            || (levelButtonsRoot != null && levelButtonsRoot.activeSelf)
            || FpsViewVisible;
    }
}
