using System.Numerics;
using Engine;

public partial class PauseMenu
{
    /// <summary>Drawn over every other canvas of the game, and first to take pointers.</summary>
    public const int SortingOrder = 100;

    /// <summary>Side of the square of reference units the menu is laid out in.</summary>
    public const float ReferenceSide = 860;

    // How far below the screen's top edge the game's top row reaches (corner buttons, level number), and the gap kept
    // below the panel, as shares of the shorter side.
    private const float TopRowDepth = (GameScene.CornerButtonInset + GameScene.CornerButtonSize / 2) / GameScene.CanvasShortSide;
    private const float TopRowGap = 0.03f;

    /// <summary>Size of the panel in reference units before it is fitted below the heads-up layer's top row.</summary>
    public static readonly Vector2 PanelSize = new(640, 700);

    private static readonly Color DimColor = new(0.02f, 0.03f, 0.06f, 0.62f);
    private static readonly Color HintColor = new(0.62f, 0.66f, 0.74f, 1);

    /// <summary>The menu on a canvas of its own, hidden until the game is paused.</summary>
    public static PauseMenu Create(Scene scene, Main main)
    {
        var canvasObject = new GameObject("PauseMenu", scene);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceSide, ReferenceSide);
        canvasObject.AddComponent<GraphicRaycaster>();
        var menu = canvasObject.AddComponent<PauseMenu>();
        menu.main = main;
        menu.scaler = scaler;

        // The dim layer covers the whole screen and takes every pointer, so no press reaches the game below.
        var dim = ServiceUi.Rect("Visible", canvasObject.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dim.gameObject.AddComponent<Image>().color = DimColor;
        menu.visibleRoot = dim.gameObject;

        var centre = new Vector2(0.5f, 0.5f);
        var panel = ServiceUi.Rect("Panel", dim, centre, centre, Vector2.Zero, PanelSize);
        menu.panel = (RectTransform)panel;
        panel.gameObject.AddComponent<Image>().sprite = UiSprites.Get("PanelMenu");
        Label("Title", panel, new Vector2(0, 245), new Vector2(600, 110), "PAUSED", 76, Color.white);
        menu.resumeButton = Button("Resume", panel, new Vector2(0, 95), "Resume");
        menu.restartButton = Button("Restart", panel, new Vector2(0, -45), "Restart level");
        menu.quitButton = Button("Quit", panel, new Vector2(0, -185), "Quit");
        Label("Hint", panel, new Vector2(0, -290), new Vector2(600, 50), "Esc to resume", 30, HintColor);
        dim.gameObject.SetActive(false);
        return menu;
    }

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var label = ServiceUi.Rect(name, parent, centre, centre, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    private static MenuButton Button(string name, Transform parent, Vector2 position, string caption)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var rt = ServiceUi.Rect(name, parent, centre, centre, position, new Vector2(520, 110));
        var button = rt.gameObject.AddComponent<MenuButton>();
        button.background = rt.gameObject.AddComponent<Image>();
        button.background.sprite = UiSprites.Get("ButtonPlate");
        button.caption = Label("Caption", rt, Vector2.Zero, new Vector2(500, 100), caption, 48, Color.white);
        button.SetInteractable(true);
        return button;
    }
}
