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

    private bool fpsOn, lvMoveOn;
    private readonly StringBuilder input = new();

    public bool Visible => visibleRoot != null && visibleRoot.activeSelf;

    public void ManualStart(SystemService systemService)
    {
        this.systemService = systemService;
        fpsToggle?.ManualStart(false);
        lvMoveToggle?.ManualStart(false);
        fpsOn = lvMoveOn = false;
        UpdateTestGroupText();
        Hide();
    }

    public void Show()
    {
        visibleRoot?.SetActive(true);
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

    /// <summary>The code-made menu: a dark full-screen panel with the texts above and the controls below.</summary>
    public static DebugMenuBase Create(Transform parent)
    {
        var holder = ServiceUi.Rect("DebugMenu", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var menu = holder.gameObject.AddComponent<DebugMenuBase>();
        var panel = ServiceUi.Panel("Visible", holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.1f, 0.88f));
        var root = panel.transform;
        menu.visibleRoot = panel.gameObject;
        menu.versionsText = ServiceUi.Label("Versions", root, new Vector2(0, -60), new Vector2(960, 150), 40);
        menu.resolutionText = ServiceUi.Label("Resolution", root, new Vector2(0, -230), new Vector2(960, 50), 40);
        menu.physicsFpsText = ServiceUi.Label("PhysicsFps", root, new Vector2(0, -290), new Vector2(960, 50), 40);
        menu.testGroupText = ServiceUi.Label("TestGroups", root, new Vector2(0, -360), new Vector2(960, 300), 36);
        menu.errorText = ServiceUi.Label("Error", root, new Vector2(0, -680), new Vector2(960, 160), 28);
        menu.inputText = ServiceUi.Label("Input", root, new Vector2(0, -850), new Vector2(960, 120), 32);
        menu.fpsToggle = ServiceUi.Toggle("FpsToggle", "FPS", root, new Vector2(200, -1040));
        menu.lvMoveToggle = ServiceUi.Toggle("LvMoveToggle", "Level move", root, new Vector2(200, -1130));
        var size = new Vector2(460, 100);
        menu.mediationDebuggerButton = ServiceUi.Button("MediationDebugger", "Mediation debugger", root, new Vector2(-245, -1260), size);
        menu.creativeDebuggerButton = ServiceUi.Button("CreativeDebugger", "Creative debugger", root, new Vector2(245, -1260), size);
        menu.resetSaveDataButton = ServiceUi.Button("ResetSaveData", "Reset save data", root, new Vector2(-245, -1390), size);
        menu.inAppReviewButton = ServiceUi.Button("InAppReview", "In-app review", root, new Vector2(245, -1390), size);
        menu.closeButton = ServiceUi.Button("Close", "Close", root, new Vector2(0, -1540), size);
        return menu;
    }
}
