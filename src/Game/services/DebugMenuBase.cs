using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Vornak;

/// <summary>
/// The hidden debug menu: versions, render state, physics rate, AB groups, the last error and the pointers;
/// switches for the FPS view and the level-move buttons; buttons for the ad debuggers, a data reset and the
/// store review. Its buttons and switches are polled in <see cref="ManualUpdate"/>, which the service root
/// calls every frame while the menu is visible.
/// </summary>
public class DebugMenuBase : Component
{
    private const int AbTestLines = 6;
    private const int RefreshFrames = 64;

    public GameObject? visibleRoot;
    public Text? versionsText, resolutionText, physicsFpsText, testGroupText, errorText, inputText;
    public ToggleButton? fpsToggle, lvMoveToggle;
    public DownButton? mediationDebuggerButton, creativeDebuggerButton, resetSaveDataButton, inAppReviewButton, closeButton;
    public SystemService? systemService;

    /// <summary>The texts and the controls, placed as blocks for the screen's shape.</summary>
    public RectTransform? infoBlock, controlsBlock;

    private bool fpsOn, lvMoveOn;
    private readonly StringBuilder input = new();
    private Vector2 laidOutFor;

    public bool Visible => visibleRoot != null && visibleRoot.activeSelf;

    public void ManualStart(SystemService systemService)
    {
        this.systemService = systemService;
        // The FPS switch shows whether the view is on (it may have been shown from the start); level moves start off.
        fpsOn = systemService.FpsViewVisible;
        fpsToggle?.ManualStart(fpsOn);
        lvMoveToggle?.ManualStart(false);
        lvMoveOn = false;
        UpdateTestGroupText();
        Hide();
    }

    public void Show()
    {
        visibleRoot?.SetActive(true);
        Layout();
        if (versionsText != null)
            versionsText.text = "app: " + Application.version + "\nbuild: " + (systemService?.BuildVersion ?? 0) + "\nengine: " + Application.engineVersion;
        UpdateResolutionText();
        UpdatePhysicsText();
    }

    public void Hide() => visibleRoot?.SetActive(false);

    public void ManualUpdate()
    {
        var s = systemService;
        if (s == null)
            return;
        var dt = Time.unscaledDeltaTime;
        Layout();
        if (fpsToggle != null)
        {
            fpsToggle.ManualUpdate(dt);
            if (fpsToggle.On != fpsOn)
                s.SetEnableFpsView(fpsOn = fpsToggle.On);
        }
        if (lvMoveToggle != null)
        {
            lvMoveToggle.ManualUpdate(dt);
            if (lvMoveToggle.On != lvMoveOn)
                s.SetEnableLevelMoveDebug(lvMoveOn = lvMoveToggle.On);
        }
        if (Pressed(mediationDebuggerButton))
        {
            Log.Info("Show MediationDebugger");
            s.adService?.ShowMediationDebugger();
        }
        if (Pressed(creativeDebuggerButton))
            Log.Info("Show CreativeDebugger");
        if (Pressed(resetSaveDataButton))
        {
            s.ResetSaveData();
            UpdateTestGroupText();
        }
        if (Pressed(inAppReviewButton))
            StartCoroutine(StoreReview.CoRequestReview());
        if (Pressed(closeButton))
            Hide();

        if (Time.frameCount % RefreshFrames == 0)
        {
            UpdateResolutionText();
            UpdatePhysicsText();
            if (errorText != null)
                errorText.text = s.LastError ?? "";
        }
    }

    private static bool Pressed(DownButton? b) => b != null && b.PopClicked();

    /// <summary>Fills the input display, one line per pointer.</summary>
    public void UpdateInputState(FullScreenInputHandler inputHandler)
    {
        if (inputText == null)
            return;
        input.Clear();
        foreach (var p in inputHandler.GetPointers())
        {
            var n = p.NormalizedScreenPosition;
            input.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1} {2:F2} {3:F2}\n", p.Id, p.Down ? "D" : "U", n.X, n.Y);
        }
        inputText.text = input.ToString();
    }

    private void UpdateTestGroupText()
    {
        if (testGroupText == null || systemService == null)
            return;
        var groups = systemService.Record.testGroupValues;
        var s = new StringBuilder();
        for (var i = 0; i < AbTestLines; i++)
            s.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, i < groups.Count ? groups[i] : "");
        testGroupText.text = s.ToString();
    }

    private void UpdateResolutionText()
    {
        if (resolutionText != null)
            resolutionText.text = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} {2}dpi", (float)Screen.width, (float)Screen.height, systemService?.ScreenDpi ?? 0);
    }

    private void UpdatePhysicsText()
    {
        if (physicsFpsText != null)
            physicsFpsText.text = string.Format(CultureInfo.InvariantCulture, "PhysicsFps: {0:F1}", 1 / Time.fixedDeltaTime);
    }

    /// <summary>The code-made menu: a dark full-screen panel with a block of texts and a block of controls, placed by <see cref="Layout"/>.</summary>
    public static DebugMenuBase Create(Transform parent)
    {
        var holder = ServiceUi.Rect("DebugMenu", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var menu = holder.gameObject.AddComponent<DebugMenuBase>();
        var panel = ServiceUi.Panel("Visible", holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.1f, 0.88f));
        menu.visibleRoot = panel.gameObject;
        var top = new Vector2(0.5f, 1);
        var info = menu.infoBlock = ServiceUi.Rect("Info", panel.transform, top, top, Vector2.Zero, InfoSize);
        info.pivot = top;
        menu.versionsText = ServiceUi.Label("Versions", info, Vector2.Zero, new Vector2(InfoSize.X, 150), 40);
        menu.resolutionText = ServiceUi.Label("Resolution", info, new Vector2(0, -170), new Vector2(InfoSize.X, 50), 40);
        menu.physicsFpsText = ServiceUi.Label("PhysicsFps", info, new Vector2(0, -230), new Vector2(InfoSize.X, 50), 40);
        menu.testGroupText = ServiceUi.Label("TestGroups", info, new Vector2(0, -300), new Vector2(InfoSize.X, 300), 36);
        menu.errorText = ServiceUi.Label("Error", info, new Vector2(0, -620), new Vector2(InfoSize.X, 160), 28);
        menu.inputText = ServiceUi.Label("Input", info, new Vector2(0, -790), new Vector2(InfoSize.X, 120), 32);
        var controls = menu.controlsBlock = ServiceUi.Rect("Controls", panel.transform, top, top, Vector2.Zero, ControlsSize);
        controls.pivot = top;
        menu.fpsToggle = ServiceUi.Toggle("FpsToggle", "FPS", controls, new Vector2(200, 0));
        menu.lvMoveToggle = ServiceUi.Toggle("LvMoveToggle", "Level move", controls, new Vector2(200, -90));
        var size = new Vector2(460, 100);
        menu.mediationDebuggerButton = ServiceUi.Button("MediationDebugger", "Mediation debugger", controls, new Vector2(-245, -220), size);
        menu.creativeDebuggerButton = ServiceUi.Button("CreativeDebugger", "Creative debugger", controls, new Vector2(245, -220), size);
        menu.resetSaveDataButton = ServiceUi.Button("ResetSaveData", "Reset save data", controls, new Vector2(-245, -350), size);
        menu.inAppReviewButton = ServiceUi.Button("InAppReview", "In-app review", controls, new Vector2(245, -350), size);
        menu.closeButton = ServiceUi.Button("Close", "Close", controls, new Vector2(0, -500), size);
        return menu;
    }

    // The blocks' sizes in canvas units, and the corner the FPS view takes (top left, below the game's corner
    // button: 330 × 460 with its margin).
    private static readonly Vector2 InfoSize = new(960, 910);
    private static readonly Vector2 ControlsSize = new(960, 550);
    private static readonly Vector2 FpsCorner = new(360, 500);
    private const float Margin = 40;

    /// <summary>
    /// Places the blocks for the canvas's shape: on a tall screen the texts below the FPS view's corner and the
    /// controls under them; on a wide one the texts beside that corner and the controls at the right. Both shrink
    /// together when the screen is too small for them.
    /// </summary>
    private void Layout()
    {
        if (infoBlock == null || controlsBlock == null || visibleRoot?.transform is not RectTransform root)
            return;
        var size = root.rect.size;
        if (size == laidOutFor)
            return;
        laidOutFor = size;
        float scale;
        if (size.X < size.Y)
        {
            scale = Fit(size.X - 2 * Margin, size.Y - FpsCorner.Y - Margin, InfoSize.X, InfoSize.Y + Margin + ControlsSize.Y);
            Place(infoBlock, new Vector2(0.5f, 1), new Vector2(0, -FpsCorner.Y), scale);
            Place(controlsBlock, new Vector2(0.5f, 1), new Vector2(0, -FpsCorner.Y - (InfoSize.Y + Margin) * scale), scale);
        }
        else
        {
            scale = Fit(size.X - FpsCorner.X - 2 * Margin, size.Y - 2 * Margin, InfoSize.X + Margin + ControlsSize.X, MathF.Max(InfoSize.Y, ControlsSize.Y));
            Place(infoBlock, new Vector2(0, 1), new Vector2(FpsCorner.X, -Margin), scale);
            Place(controlsBlock, new Vector2(1, 1), new Vector2(-Margin, -Margin), scale);
        }
    }

    private static float Fit(float width, float height, float needWidth, float needHeight) =>
        MathF.Max(0.1f, MathF.Min(1, MathF.Min(width / needWidth, height / needHeight)));

    private static void Place(RectTransform block, Vector2 corner, Vector2 position, float scale)
    {
        block.anchorMin = block.anchorMax = block.pivot = corner;
        block.anchoredPosition = position;
        block.localScale = new Vector3(scale, scale, 1);
    }
}
