using System.Numerics;
using Engine;

/// <summary>
/// The pause menu of the desktop: Escape (or the window losing the focus) pauses the game and its sound and
/// shows Resume, Restart level and Quit; Escape again, or Resume, goes on where the game was. Up and Down choose
/// an entry, Enter or Space takes it; a click takes one directly. While it shows, the game's time stands still
/// and its screen takes no pointer.
/// </summary>
public partial class PauseMenu : Component, IStart, IUpdate
{
    public Main? main;
    public GameObject? visibleRoot;
    public MenuButton? resumeButton;
    public MenuButton? restartButton;
    public MenuButton? quitButton;
    public CanvasScaler? scaler;

    /// <summary>The menu's panel, fitted to the screen whenever the menu shows.</summary>
    public RectTransform? panel;

    private MenuButton?[] entries = [];
    private int selected;
    private float timeScaleBefore = 1;
    private bool subscribed;

    public bool Visible => visibleRoot != null && visibleRoot.activeSelf;

    void IStart.Start()
    {
        entries = [resumeButton, restartButton, quitButton];
        visibleRoot?.SetActive(false);
        Application.focusChanged += OnFocusChanged;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
            Application.focusChanged -= OnFocusChanged;
        if (Visible)
            Resume();
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
            Pause();
    }

    /// <summary>Stops the game's time and sound and shows the menu; nothing when it already shows.</summary>
    public void Pause()
    {
        if (Visible || visibleRoot == null)
            return;
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0;
        AudioListener.pause = true;
        if (main?.systemService != null)
            main.systemService.GamePaused = true;
        FitScreen();
        Log.Info("Paused");
        visibleRoot.SetActive(true);
        Select(0);
        Refresh();
    }

    /// <summary>Hides the menu; the game and its sound go on where they were.</summary>
    public void Resume()
    {
        if (!Visible)
            return;
        Log.Info("Resumed");
        visibleRoot!.SetActive(false);
        Time.timeScale = timeScaleBefore;
        AudioListener.pause = false;
        if (main?.systemService != null)
            main.systemService.GamePaused = false;
    }

    public void Update()
    {
        if (Keyboard.GetKeyDown(Key.Escape))
        {
            if (Visible)
                Resume();
            else
                Pause();
            return;
        }
        if (!Visible)
            return;
        FitScreen();
        Refresh();
        if (Keyboard.GetKeyDown(Key.Down))
            Step(1);
        if (Keyboard.GetKeyDown(Key.Up))
            Step(-1);
        if (Keyboard.GetKeyDown(Key.Enter) || Keyboard.GetKeyDown(Key.Space))
            entries[selected]?.Click();

        if (resumeButton != null && resumeButton.PopClicked())
        {
            Resume();
        }
        else if (restartButton != null && restartButton.PopClicked())
        {
            Resume();
            main?.RequestLevelMove(0);
        }
        else if (quitButton != null && quitButton.PopClicked())
        {
            Application.Quit(0);
        }
    }

    // The level can be restarted only while it is being played; after its end the sequence is already moving on.
    private void Refresh()
    {
        if (restartButton != null)
            restartButton.SetInteractable(main != null && main.CanRestartLevel);
    }

    /// <summary>Moves the keyboard's choice to the next entry that can be taken.</summary>
    private void Step(int direction)
    {
        for (var i = 1; i <= entries.Length; i++)
        {
            var next = ((selected + direction * i) % entries.Length + entries.Length) % entries.Length;
            if (entries[next] is { Interactable: true })
            {
                Select(next);
                return;
            }
        }
    }

    private void Select(int index)
    {
        selected = index;
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i] != null)
                entries[i]!.Selected = i == index;
        }
    }

    // The layout is a square of reference units fitted to the screen's shorter side, in portrait and landscape alike.
    // Where the screen is too short for the panel to clear the game's top row (its corner buttons and level number,
    // which stay readable under the dim), the panel is centred in the room below that row, shrunk if need be.
    private void FitScreen()
    {
        if (scaler == null || panel == null)
            return;
        var shorter = Math.Min(Screen.width, Screen.height);
        if (shorter <= 0)
            return;
        scaler.matchWidthOrHeight = Screen.width <= Screen.height ? 0 : 1;
        var height = ReferenceSide * Screen.height / shorter;
        var top = TopRowDepth * ReferenceSide;
        var gap = TopRowGap * ReferenceSide;
        var room = height - top - gap;
        var scale = Math.Min(1f, room / PanelSize.Y);
        var offset = 0f;
        if (height / 2 - PanelSize.Y / 2 < top)
            offset = (height / 2 - top) - room / 2;
        panel.localScale = new Vector3(scale, scale, 1);
        panel.anchoredPosition = new Vector2(0, offset);
    }
}
