using System.Numerics;
using Engine;

public static partial class GameScene
{
    /// <summary>
    /// Canvas units of the window's shorter side: the layout is made for a 1080 × 1920 portrait screen and keeps
    /// its size in landscape, where the canvas is 1080 units tall and wider than it is high.
    /// </summary>
    public const float CanvasShortSide = 1080;

    /// <summary>Corner buttons: side and distance of their centres from the safe area's edges.</summary>
    public const float CornerButtonSize = 136;
    public const float CornerButtonInset = 100;

    /// <summary>Charcoal of outlines, plates and text shadows.</summary>
    public static readonly Color Ink = new(0.078f, 0.086f, 0.122f, 1);
    public static readonly Color TextShadow = new(0.078f, 0.086f, 0.122f, 0.85f);

    /// <summary>The accent gold: the chosen item, and the text that marks what is in use.</summary>
    public static readonly Color Accent = new(1f, 0.784f, 0.239f, 1);

    public static readonly Color Teal = new(0.18f, 0.77f, 0.71f, 1);
    public static readonly Color LockedGrey = new(0.54f, 0.56f, 0.61f, 1);

    /// <summary>
    /// The game screen: target cursor, then in the safe area the heads-up layer (level number, bullet and gear
    /// buttons, first-level hint, banners, failure line, level-move buttons) and the settings panel; then the
    /// kit's own canvas.
    /// </summary>
    private static void BuildUi(Scene scene, Main main)
    {
        var canvasObject = new GameObject("Canvas", scene);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(CanvasShortSide, 1920);
        scaler.screenMatchMode = ScreenMatchMode.MatchShorterSide;
        canvasObject.AddComponent<GraphicRaycaster>();
        main.canvasTransform = (RectTransform)canvasObject.transform;

        // Drawn first, so the buttons and banners stay on top of it.
        var cursor = Sprite("TargetCursor", canvasObject.transform, Centre, Vector2.Zero, new Vector2(120, 120), "TargetCursor");
        main.targetCursor = cursor.gameObject;
        cursor.gameObject.SetActive(false);

        var safe = Rect("SafeArea", canvasObject.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        main.safeAreaPanel = safe;
        var hud = Rect("Hud", safe, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        main.hudRoot = hud.gameObject;

        main.levelIndexView = BuildLevelIndexView(hud);

        // The level sequence's settings button opens the bullet wheel, so it wears the bullet icon; the gear
        // opens the settings panel.
        var top = new Vector2(0, 1);
        main.settingsButton = IconButton("SettingsButton", hud, top, new Vector2(CornerButtonInset, -CornerButtonInset), "IconBullet");
        var badge = Sprite("Badge", main.settingsButton.transform, Vector2.One, new Vector2(-18, -18), new Vector2(44, 44), "Badge");
        main.settingsBudge = badge.gameObject;
        var gear = IconButton("SettingsPanelButton", hud, Vector2.One, new Vector2(-CornerButtonInset, -CornerButtonInset), "IconSettings");

        main.firstLevelHint = BuildHint(hud);

        main.levelComplete = Banner("LevelComplete", hud, "LevelComplete", "HaloGold");
        main.failBanner = Banner("LevelFailed", hud, "LevelFailed", "HaloRed");
        var fail = Label("FailMessage", hud, Centre, new Vector2(0, 120), new Vector2(1000, 110), 72, TextAnchor.MiddleCenter);
        main.failMessage = fail;

        var moves = Rect("LevelMoveButtons", hud, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(800, 120));
        main.levelMoveButtonsRoot = moves.gameObject;
        main.prevLevelButton = Button("Prev", moves, Centre, new Vector2(-300, 0), new Vector2(160, 100), Color.white, "Prev");
        main.resetLevelButton = Button("Reset", moves, Centre, new Vector2(-100, 0), new Vector2(160, 100), Color.white, "Retry");
        main.nextLevelButton = Button("Next", moves, Centre, new Vector2(100, 0), new Vector2(160, 100), Color.white, "Next");
        main.latestLevelButton = Button("Latest", moves, Centre, new Vector2(300, 0), new Vector2(160, 100), Color.white, "Latest");

        main.settingsPanel = BuildSettingsPanel(safe, main, gear);

        BuildServiceCanvas(scene, main.systemService!);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>"LEVEL" and up to three digits, centred at the top between the corner buttons.</summary>
    private static LevelIndexView BuildLevelIndexView(Transform hud)
    {
        var root = Rect("LevelIndexView", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -CornerButtonInset), new Vector2(560, 110));
        var view = root.gameObject.AddComponent<LevelIndexView>();
        view.digitSprites = DigitSprites.Create();
        view.label = Sprite("Label", root, Centre, Vector2.Zero, new Vector2(247, 64), "LevelLabel");
        var slots = new Image?[3];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = Sprite("Digit" + i, root, Centre, Vector2.Zero, new Vector2(89, 104), null);
        view.digits = slots;
        return view;
    }

    /// <summary>The hand, its dotted trail and a caption, over the whole safe area; hidden until the first level starts.</summary>
    private static FirstLevelHint BuildHint(Transform hud)
    {
        var root = Rect("FirstLevelHint", hud, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var hint = root.gameObject.AddComponent<FirstLevelHint>();
        var dots = new Image?[7];
        for (var i = 0; i < dots.Length; i++)
            dots[i] = Sprite("Dot" + i, root, Centre, Vector2.Zero, new Vector2(30, 30), "HintDot");
        hint.dots = dots;
        hint.hand = Sprite("Hand", root, Centre, Vector2.Zero, new Vector2(170, 170), "Hand");
        // The fingertip, not the sprite's middle, follows the drag.
        hint.hand.rectTransform!.pivot = new Vector2(0.4f, 0.9f);
        hint.caption = Label("Caption", root, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1000, 90), 56, TextAnchor.MiddleCenter);
        hint.caption.text = "Drag to aim, release to throw";
        root.gameObject.SetActive(false);
        return hint;
    }

    /// <summary>A banner image popping up over a halo that grows and fades behind it.</summary>
    private static LevelComplete Banner(string name, Transform hud, string spriteName, string haloName)
    {
        var main = Sprite("Main", hud, Vector2.Zero, Vector2.Zero, Vector2.Zero, spriteName);
        var size = main.sprite != null ? main.sprite.rect.size * 0.84f : new Vector2(820, 200);
        var anchor = new Vector2(0.5f, 0.62f);
        var root = Rect(name, hud, anchor, anchor, Vector2.Zero, size);
        var banner = root.gameObject.AddComponent<LevelComplete>();
        banner.back = Sprite("Back", root, Centre, Vector2.Zero, new Vector2(1100, 480), haloName);
        main.transform.SetParent(root, false);
        main.rectTransform!.anchorMax = Vector2.One;
        banner.main = main;
        banner.Hide();
        return banner;
    }

    /// <summary>A dimmed backdrop and a rounded panel with the sound and vibration switches and a close button.</summary>
    private static SettingsPanel BuildSettingsPanel(Transform safe, Main main, DownButton gear)
    {
        var root = Rect("Settings", safe, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var settings = root.gameObject.AddComponent<SettingsPanel>();
        settings.openButton = gear;
        var holder = Rect("Open", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        settings.root = holder.gameObject;
        var dim = Rect("Backdrop", holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        settings.backdrop = dim.gameObject.AddComponent<DownButton>();

        var panel = Sprite("Panel", holder, Centre, Vector2.Zero, new Vector2(840, 640), "Panel");
        settings.panel = panel;
        settings.tallSprite = panel.sprite;
        settings.shortSprite = UiSprites.Get("PanelShort");
        panel.raycastTarget = true; // presses on the panel itself do not reach the backdrop
        var title = Label("Title", panel.transform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 120), 96, TextAnchor.MiddleCenter);
        title.text = "SETTINGS";
        settings.closeButton = IconButton("Close", panel.transform, Vector2.One, new Vector2(-70, -70), "IconClose", 110);

        settings.soundToggle = Switch("Sound", panel.transform, new Vector2(0, -10), "IconSoundOn", "Sound");
        settings.soundIcon = settings.soundToggle.transform.Find("Icon")?.GetComponent<Image>();
        settings.soundOnSprite = UiSprites.Get("IconSoundOn");
        settings.soundOffSprite = UiSprites.Get("IconSoundOff");
        main.vibrationToggle = Switch("Vibration", panel.transform, new Vector2(0, -180), "IconVibration", "Vibration");
        settings.vibrationRow = main.vibrationToggle.gameObject;
        var version = Label("Version", panel.transform, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(700, 50), 36, TextAnchor.MiddleCenter);
        version.text = "Starlash " + Application.version;
        version.color = new Color(1, 1, 1, 0.6f);
        holder.gameObject.SetActive(false);
        return settings;
    }

    /// <summary>
    /// One row of the settings panel: icon and caption on the left, the sliding switch on the right. The row is
    /// the switch's own object, so hiding the switch hides the row.
    /// </summary>
    private static ToggleButton Switch(string name, Transform panel, Vector2 position, string iconName, string caption)
    {
        var rt = Rect(name + "Toggle", panel, Centre, Centre, position + new Vector2(230, 0), new Vector2(150, 76));
        var toggle = rt.gameObject.AddComponent<ToggleButton>();
        toggle.baseImage = rt.gameObject.AddComponent<Image>();
        toggle.baseImage.sprite = UiSprites.Get("Pill");
        toggle.offBaseColor = LockedGrey;
        toggle.onBaseColor = Teal;
        var left = new Vector2(0, 0.5f);
        var track = Rect("Track", rt, left, left, new Vector2(6, 0), new Vector2(64, 64));
        track.pivot = left;
        toggle.moveWidth = 150 - 64 - 12;
        toggle.innerImage = Sprite("Knob", track, left, Vector2.Zero, new Vector2(64, 64), "Knob");
        toggle.innerImage.rectTransform!.pivot = left;
        Sprite("Icon", rt, left, new Vector2(-490, 0), new Vector2(84, 84), iconName);
        var label = Label("Caption", rt, left, new Vector2(-260, 0), new Vector2(360, 80), 56, TextAnchor.MiddleLeft);
        label.text = caption;
        return toggle;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        Vornak.HyperCasual.ServiceUi.Rect(name, parent, anchorMin, anchorMax, position, size);

    /// <summary>An image of an interface sprite (none: filled in later) that lets presses through.</summary>
    private static Image Sprite(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string? spriteName)
    {
        var image = Rect(name, parent, anchor, anchor, position, size).gameObject.AddComponent<Image>();
        if (spriteName != null)
            image.sprite = UiSprites.Get(spriteName);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>White text with a soft shadow, legible over any scene.</summary>
    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var text = Rect(name, parent, anchor, anchor, position, size).gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = Color.white;
        text.shadowColor = TextShadow;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A round button with an icon; the disc is what presses hit and what greys out when not interactable.</summary>
    private static DownButton IconButton(string name, Transform parent, Vector2 anchor, Vector2 position, string iconName, float size = CornerButtonSize)
    {
        var rt = Rect(name, parent, anchor, anchor, position, new Vector2(size, size));
        var disc = rt.gameObject.AddComponent<Image>();
        disc.sprite = UiSprites.Get("ButtonDisc");
        var button = rt.gameObject.AddComponent<DownButton>();
        button.graphic = disc;
        Sprite("Icon", rt, Centre, new Vector2(0, 2), new Vector2(size * 0.62f, size * 0.62f), iconName);
        return button;
    }

    /// <summary>A flat button with its caption centred on it, in white or, on a light button, in the game's ink.</summary>
    private static DownButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption)
    {
        var rt = Rect(name, parent, anchor, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        var button = rt.gameObject.AddComponent<DownButton>();
        button.graphic = image;
        var text = Rect("Caption", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color.r + color.g + color.b > 2 ? Ink : Color.white;
        text.raycastTarget = false;
        return button;
    }
}
