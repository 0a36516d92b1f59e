/*
 * Checks the hidden tap code, the debug menu, the FPS view, the toggle switches and the vibration
 * button, partly as lone components and partly through a started SystemService or a whole
 * GameScene. Tests set up public fields first, call ManualStart, then press controls directly and
 * run frames where the service has to react. The screen size, the input hook and the resource root
 * are shared engine state, so a test that changes one partway puts it back or sets it before
 * building the scene.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class DebugMenuTests : ServiceFixture
{
    // The test screen is 1080 × 1920: cell centres of the 3 × 3 keypad, digit 1 bottom left.
    private static Vector2 Cell(char digit)
    {
        // Digits 1 to 9 become 0 to 8: the remainder by 3 is the column, the quotient the row, and
        // 0.5 moves to the middle of the cell. For '6', d is 5, so column 2 and row 1 give (900,
        // 960) on the test screen.
        var d = digit - '1';
        return new Vector2((d % 3 + 0.5f) * Screen.width / 3, (d / 3 + 0.5f) * Screen.height / 3);
    }

    private static HiddenCommand Command(string password, Action onMatch)
    {
        // A test that has started a service already has an active scene, and the command joins it;
        // a test of the command alone has none, so a scene is made here.
        var go = new GameObject("Command", SceneManager.activeScene ?? SceneManager.CreateScene("Ui"));
        var c = go.AddComponent<HiddenCommand>();
        c.password = password;
        c.onMatch = onMatch;
        return c;
    }

    private static void Tap(HiddenCommand c, Vector2 at)
    {
        // The release matters as much as the press: without it the next press would look like the
        // same finger still held down and type nothing.
        c.OnPointer(at, true);
        c.OnPointer(at, false);
    }

    [Theory]
    [InlineData("1397", "1397", 1)]
    [InlineData("1397", "55521397", 1)]
    [InlineData("1397", "13971397", 2)]
    [InlineData("1397", "1398", 0)]
    [InlineData("1397", "7931", 0)]
    [InlineData("", "999999999", 0)]
    public void The_last_taps_spelling_the_code_open_the_menu(string password, string taps, int matches)
    {
        // Counts matches instead of noting that one happened, because the buffer must work again
        // after a match: "13971397" gives two. Leading wrong taps do no harm, as "55521397" still
        // ends in the code, while an empty password matches nothing however many taps arrive.
        var count = 0;
        var c = Command(password, () => count++);
        foreach (var t in taps)
            Tap(c, Cell(t));
        Assert.Equal(matches, count);
    }

    [Fact]
    public void A_held_press_types_once_and_a_tap_on_the_right_or_top_edge_is_ignored()
    {
        var count = 0;
        var c = Command("123", () => count++);
        Tap(c, Cell('1'));
        // Two press reports without a release between them stand for a finger held over two
        // frames. If both typed, the taps would read 1223 and the final 3 would not complete 123.
        c.OnPointer(Cell('2'), true);
        c.OnPointer(Cell('2'), true);
        c.OnPointer(Cell('2'), false);
        // Valid positions end just below the width and height. At x = 1080 the column would come
        // out as 3, outside 0 to 2, and a digit typed here or on the top edge would break the run
        // 1, 2, 3.
        Tap(c, new Vector2(Screen.width, 10));
        Tap(c, new Vector2(10, Screen.height));
        Assert.Equal(0, count);
        Tap(c, Cell('3'));
        Assert.Equal(1, count);
    }

    [Fact]
    public void The_fps_view_settles_on_the_frame_rate_and_a_long_frame_hits_the_spike_rate_harder()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        service.SetEnableFpsView(true);
        var view = service.gameObject.GetComponentInChildren<FpsView>(true)!;
        Assert.True(service.FpsViewVisible);
        view.Update(); // not driven further by the loop in this test
        // About 33 seconds of steady 60 fps frames, long enough for both smoothed values to settle
        // at 60.0 to one decimal.
        for (var i = 0; i < 2000; i++)
            view.ManualUpdate(1 / 60f);
        Assert.Equal(60.0f, view.AverageFps, 1);
        Assert.Equal(60.0f, view.SpikeFps, 1);
        Assert.StartsWith("AVG: 60.0\nSPK: 60.0\n1080x1920(", view.text!.text);
        Assert.EndsWith("aa1 cs0 pFPS:50", view.text.text);

        // One frame of 0.1 s runs at 10 fps, six times as long as the others. Both values fall
        // from about 60, and the spike value must fall more than three times as far as the
        // average.
        view.ManualUpdate(0.1f);
        var avgDrop = 60 - view.AverageFps;
        var spikeDrop = 60 - view.SpikeFps;
        Assert.True(spikeDrop > 3 * avgDrop, $"avg -{avgDrop}, spike -{spikeDrop}");

        service.SetEnableFpsView(false);
        // Fails if either one is still true, so the service's flag and the drawn background must
        // both be off.
        Assert.False(service.FpsViewVisible || view.background!.enabled);
    }

    [Fact]
    public void F3_shows_and_hides_the_debug_menu_without_the_tap_code()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        // Supplies F3 for a single frame and then removes the hook, so the plain frames that
        // follow have no key press and the next call counts as a new one.
        void PressF3()
        {
            PlayerLoop.pollInput = () => Keyboard.Press(Key.F3);
            RunFrames(1);
            PlayerLoop.pollInput = null;
        }
        RunFrames(1);
        Assert.False(service.DebugMenuVisible);
        PressF3();
        Assert.True(service.DebugMenuVisible);
        // A frame without the key must leave the menu open: the key toggles once per press and
        // does not have to be held.
        RunFrames(1);
        Assert.True(service.DebugMenuVisible);
        PressF3();
        Assert.False(service.DebugMenuVisible);
    }

    [Fact]
    public void The_game_scene_gives_the_kit_a_canvas_of_its_own_that_shows_only_while_the_kit_shows_something()
    {
        var main = GameScene.Build();
        var service = main.systemService!;
        // Lets the scene start and settle with no debug display requested, so the disabled canvas
        // below is a resting state and not just the state before the first update.
        RunFrames(5);
        var canvas = service.canvas!;
        Assert.NotSame(main.canvasTransform!.gameObject, canvas.gameObject);
        Assert.Same(canvas.transform, service.canvasTransform);
        // The higher sorting order draws the debug canvas over the game's screen.
        Assert.True(canvas.sortingOrder > main.canvasTransform.GetComponent<Canvas>()!.sortingOrder);
        Assert.False(canvas.enabled);
        Assert.True(main.canvasTransform.GetComponent<Canvas>()!.enabled); // the game's screen stays

        // Each change is followed by one frame before the canvas is checked, since its enabled
        // state is expected to follow what the kit shows by the next frame.
        service.ShowDebugMenu();
        RunFrames(1);
        Assert.True(canvas.enabled);
        Assert.Same(canvas.transform, canvas.GetComponentInChildren<DebugMenuBase>(true)!.transform.parent);
        // The menu is open at this point, so the toggle closes it, and with nothing else showing
        // the canvas must go off too.
        service.ToggleDebugMenu();
        RunFrames(1);
        Assert.False(canvas.enabled);
        // The level-move controls are enough to keep the canvas on without the menu. Switching
        // them on must also leave the ad service with its emergency button.
        service.SetEnableLevelMoveDebug(true);
        RunFrames(1);
        Assert.True(canvas.enabled);
        Assert.NotNull(service.adService!.emergencyNextButton);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_start_options_show_the_menu_and_the_fps_view(bool menu, bool fps)
    {
        var service = NewService();
        // The options have to be set before ManualStart. No frame runs between that call and the
        // checks, so ManualStart itself must show the menu or the view.
        service.debugMenuAtStart = menu;
        service.fpsViewAtStart = fps;
        service.ManualStart(GameEntries());
        Assert.Equal(menu, service.DebugMenuVisible);
        Assert.Equal(fps, service.FpsViewVisible);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1440)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_menu_and_the_fps_view_fit_every_window_shape_without_covering_each_other(int width, int height)
    {
        // The size is set before the scene is built, so the build and the frames after it all run
        // in this window shape. Engine.Platform is written out because plain Platform means the
        // fixture's own instance here.
        Platform.ScreenWidth = width;
        Platform.ScreenHeight = height;
        Engine.Platform.Use(Platform);
        var main = GameScene.Build();
        var service = main.systemService!;
        // As --fps --debug-menu start them.
        service.fpsViewAtStart = true;
        // Build leaves the service waiting for its first frames, so options set now still take
        // effect when RunFrames starts it.
        service.debugMenuAtStart = true;
        RunFrames(3);
        var menu = service.canvas!.GetComponentInChildren<DebugMenuBase>(true)!;
        // The switch tells that the view is on.
        Assert.True(menu.fpsToggle!.On);

        // Widgets: every text and control of the menu's two blocks, and the FPS view.
        var widgets = new List<(string Name, Rect Rect)>();
        // Collects one rectangle per graphic under each direct child of a block. The name is the
        // child's name, a slash and the graphic's name, so the part before the slash tells which
        // widget a rectangle belongs to.
        foreach (var block in new[] { menu.infoBlock!, menu.controlsBlock! })
        {
            for (var i = 0; i < block.childCount; i++)
            {
                foreach (var g in block.GetChild(i).gameObject.GetComponentsInChildren<Graphic>())
                    widgets.Add((block.GetChild(i).name + "/" + g.gameObject.name, ScreenRect(g)));
            }
        }
        var fps = service.canvas.GetComponentInChildren<FpsView>()!;
        widgets.Add(("FpsView/" + fps.name, ScreenRect(fps.background!)));
        foreach (var (name, r) in widgets)
        {
            // Edges are inclusive: a rectangle may touch the border of the window but not pass it.
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, $"{name} {r} leaves the {width}x{height} screen");
            foreach (var (other, o) in widgets)
            {
                // Graphics of one widget may lie on each other, as a label does on its button, so
                // only rectangles with different first parts are compared. This also skips
                // comparing a rectangle with itself.
                if (name.Split('/')[0] != other.Split('/')[0])
                    Assert.False(Overlap(r, o), $"on {width}x{height}: {name} {r} overlaps {other} {o}");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // assets without the template: nothing shows, and the missing file is reported
    public void The_fps_view_is_made_from_its_shipped_template_under_the_service_canvas(bool shipped)
    {
        var service = NewService();
        var canvas = new GameObject("Canvas", SceneManager.activeScene!);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Assigned before ManualStart so that the view made later has this canvas as its parent,
        // which the checks at the end confirm.
        service.canvasTransform = canvas.transform;
        service.ManualStart(GameEntries());
        var assets = Resources.rootPath;
        // Pointing the resource root at the test's data folder makes the template lookup fail
        // without touching the shipped assets.
        if (!shipped)
            Resources.rootPath = DataFolder;
        try
        {
            service.SetEnableFpsView(true);
        }
        finally
        {
            // The root is static, so it goes back even if the call throws; otherwise later tests
            // would look for their assets in the wrong folder.
            Resources.rootPath = assets;
        }

        Assert.Equal(shipped, service.FpsViewVisible);
        var view = canvas.GetComponentInChildren<FpsView>(true);
        Assert.Equal(shipped, view != null);
        Assert.Equal(!shipped, HasLog(LogType.Error, "no FPS view template at Vornak/Prefabs/FpsView"));
        // Without the template there is no view, and the rest only describes how a loaded one is
        // built.
        if (view == null)
            return;
        Assert.Same(canvas.transform, view.transform.parent);
        Assert.Equal(0.5f, view.background!.color.a);
        Assert.Equal(32, view.text!.fontSize);
        // The background sits on the view's own object and the text directly below it, so hiding
        // or moving the view takes both along.
        Assert.Same(view.gameObject, view.background.gameObject);
        Assert.Same(view.transform, view.text.transform.parent);
    }

    [Fact]
    public void A_switch_glides_from_off_to_on_in_a_quarter_second_blending_grey_to_green()
    {
        var go = new GameObject("Toggle", SceneManager.CreateScene("Ui"));
        go.AddComponent<RectTransform>();
        var toggle = go.AddComponent<ToggleButton>();
        toggle.baseImage = go.AddComponent<Image>();
        var knob = new GameObject("Knob");
        knob.AddComponent<RectTransform>();
        knob.transform.SetParent(go.transform, false);
        toggle.innerImage = knob.AddComponent<Image>();
        // Both images must be assigned before this call, which puts the switch in its off state
        // and paints the base at once.
        toggle.ManualStart(false);
        Assert.Equal(toggle.offBaseColor, toggle.baseImage.color);

        toggle.OnPointerDown(null!);
        // Half of the quarter second has passed, so the knob stands at 32 of its 64 units and the
        // base colour is half way between off and on.
        toggle.ManualUpdate(0.125f);
        Assert.Equal(32f, toggle.innerImage.rectTransform!.anchoredPosition.X, 3);
        Assert.Equal(new Color(0.25f, 0.75f, 0.25f, 1), toggle.baseImage.color);
        // The total is now 0.325 s, past the end of the glide. The knob must stop at exactly 64
        // and the colour at the on colour, with no overshoot.
        toggle.ManualUpdate(0.2f);
        Assert.Equal((true, 64f), (toggle.On, toggle.innerImage.rectTransform.anchoredPosition.X));
        Assert.Equal(toggle.onBaseColor, toggle.baseImage.color);
    }

    [Fact]
    public void The_tap_code_opens_the_menu_whose_switches_and_buttons_reach_the_service()
    {
        var service = NewService();
        // The callback given here does nothing, so the menu can open only because the service
        // hooks itself up to the command. That is why the command is assigned before ManualStart.
        var command = Command("42", () => { });
        service.hiddenCommand = command;
        service.levelButtonsRoot = new GameObject("LevelButtons", service.gameObject.scene!);
        service.ManualStart(GameEntries());
        Tap(command, Cell('4'));
        Tap(command, Cell('2'));
        Assert.True(service.DebugMenuVisible);

        var menu = service.gameObject.GetComponentInChildren<DebugMenuBase>(true)!;
        Assert.StartsWith("app: 1.0.0\nbuild: 0\n", menu.versionsText!.text);
        // The dpi is formatted with the invariant culture so that a decimal comma on the test
        // machine cannot make the texts differ.
        Assert.Equal("1080 x 1920 " + service.ScreenDpi.ToString(System.Globalization.CultureInfo.InvariantCulture) + "dpi", menu.resolutionText!.text);
        var lines = menu.testGroupText!.text.Split('\n');
        Assert.Equal(7, lines.Length);
        Assert.Equal("0: " + service.Record.testGroupValues[0], lines[0]);
        // A group without a value keeps its numbered line with nothing after the colon.
        Assert.Equal("5: ", lines[5]);

        // Both switches are pressed before a single frame runs, so the service must handle two
        // changes in the same frame.
        menu.lvMoveToggle!.OnPointerDown(null!);
        menu.fpsToggle!.OnPointerDown(null!);
        RunFrames(1);
        Assert.True(service.levelButtonsRoot.activeSelf);
        Assert.True(service.FpsViewVisible);

        // Reset and close also fall into one frame, and neither may swallow the other.
        menu.resetSaveDataButton!.OnPointerDown(null!);
        menu.closeButton!.OnPointerDown(null!);
        RunFrames(1);
        Assert.True(HasLog(LogType.Warning, "SaveData has been reseted. REBOOT APPLICATION."));
        Assert.False(service.DebugMenuVisible);

        // Opening again must reuse the menu that was closed, not build a second one beside it.
        service.ShowDebugMenu();
        Assert.Same(menu, service.gameObject.GetComponentInChildren<DebugMenuBase>(true));
    }

    [Fact]
    public void The_vibration_button_hides_without_a_vibrator_and_flips_on_a_click()
    {
        var scene = SceneManager.CreateScene("Ui");
        var go = new GameObject("Vibration", scene);
        var toggle = go.AddComponent<VibrationToggleButton>();
        toggle.button = new GameObject("Button", scene).AddComponent<DownButton>();
        toggle.icon = go.AddComponent<Image>();
        toggle.ManualStart(false, true);
        Assert.False(toggle.button.Visible);

        // The start without a vibrator hid the button, so it is shown again by hand before the
        // second start.
        toggle.button.Show();
        toggle.ManualStart(true, true);
        toggle.button.OnPointerDown(null!);
        // The press takes effect in Update, which flips the setting from on to off and raises
        // Clicked. Clicked then stays up until ResetClicked, so the owner decides when it has been
        // dealt with.
        toggle.Update();
        Assert.Equal((true, false), (toggle.Clicked, toggle.IsOn));
        toggle.ResetClicked();
        Assert.False(toggle.Clicked);
    }
}
