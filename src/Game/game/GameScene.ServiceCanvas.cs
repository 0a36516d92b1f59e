using System.Numerics;
using Engine;

public static partial class GameScene
{
    /// <summary>Above the game's screens, below the pause menu.</summary>
    public const int ServiceCanvasSortingOrder = 50;

    /// <summary>
    /// The service kit's overlay canvas, apart from the game's so that the kit can switch it off whenever nothing
    /// of its own shows: the debug menu (the secret tap code is a build setting, unset = never; F3 on the
    /// desktop), the FPS view, the no-connection notice, the ad service's emergency button and the debug level
    /// buttons shown from the menu.
    /// </summary>
    private static void BuildServiceCanvas(Scene scene, SystemService service)
    {
        var canvasObject = new GameObject("ServiceCanvas", scene);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = ServiceCanvasSortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(CanvasShortSide, 1920);
        scaler.screenMatchMode = ScreenMatchMode.MatchShorterSide;
        canvasObject.AddComponent<GraphicRaycaster>();
        service.canvas = canvas;
        service.canvasTransform = canvasObject.transform;

        // A raycaster of its own: it sees every pointer also while the canvas is switched off.
        var command = canvasObject.AddComponent<HiddenCommand>();
        command.password = Environment.GetEnvironmentVariable("STARLASH_DEBUG_TAP_CODE") ?? "";
        service.hiddenCommand = command;

        // In the bottom corners, clear of the centred banners, captions and prompts of every screen.
        var debugMoves = Rect("DebugLevelButtons", canvasObject.transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 250), new Vector2(-80, 100));
        service.levelButtonsRoot = debugMoves.gameObject;
        var debugTint = new Color(0.3f, 0.35f, 0.45f, 1);
        service.prevLevelButton = Button("DebugPrev", debugMoves, new Vector2(0, 0.5f), new Vector2(125, 0), new Vector2(250, 100), debugTint, "Prev level");
        service.nextLevelButton = Button("DebugNext", debugMoves, new Vector2(1, 0.5f), new Vector2(-125, 0), new Vector2(250, 100), debugTint, "Next level");

        if (service.adService != null)
        {
            var emergency = Vornak.HyperCasual.ServiceUi.Button("EmergencyNextButton", "Next", canvasObject.transform, new Vector2(0, -140), new Vector2(300, 100));
            emergency.Hide();
            service.adService.emergencyNextButton = emergency;
        }
    }
}
