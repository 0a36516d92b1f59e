using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class OverlayTests : GameFixture
{
    [Theory]
    [InlineData(2, true, 0.5f)] // spacing / 2
    [InlineData(2, false, 1 / MathF.PI)] // spacing / π
    [InlineData(4, true, 0.70710677f)]
    [InlineData(6, false, 3 / MathF.PI)]
    [InlineData(1, true, 0)] // a lone bullet sits in the middle instead of at an infinite radius
    [InlineData(0, false, 0)]
    public void The_wheel_radius_spaces_neighbours_by_the_interval(int n, bool polygonal, float expected) =>
        Assert.Equal(expected, BulletSelectionView.Radius(n, 1, polygonal), 5);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3 * MathF.PI / 2, -MathF.PI / 2)]
    [InlineData(-MathF.PI, MathF.PI)]
    [InlineData(MathF.PI, MathF.PI)]
    [InlineData(-3 * MathF.PI / 2, MathF.PI / 2)]
    public void Angular_steps_wrap_into_the_half_open_turn(float step, float expected) =>
        Assert.Equal(expected, BulletSelectionView.WrapAngle(step), 4);

    /// <summary>Progress and unlocked bullets of a stored record, with the table whose bullets are known.</summary>
    private static void Store(int levelIndex, params string[] unlocked) => StoreIn("LevelTable_45", levelIndex, unlocked);

    private static void StoreIn(string table, int levelIndex, params string[] unlocked)
    {
        var save = new SaveData { levelIndex = levelIndex, usingBulletName = "Shuriken", unlockedBulletNames = new List<string>(unlocked) };
        var record = new SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = new List<string> { table, "AdInterval_60", "LevelIndexView_20", "Vibration_null" },
            userData = JsonUtility.ToJson(save),
        };
        PlayerPrefs.SetString(SystemService.SaveDataKey, JsonUtility.ToJson(record));
        PlayerPrefs.Save();
    }

    private static Vector2 ScreenOf(OverlaySceneMain overlay, string bulletName)
    {
        var holders = overlay.bulletSelectionView!.BulletHolders;
        for (var i = 0; i < holders.Count; i++)
        {
            if (holders[i].BulletName == bulletName)
                return OverlayInput.ScreenOf(overlay, holders[i].transform.position);
        }
        throw new InvalidOperationException(bulletName + " is not on the wheel");
    }

    [Fact]
    public void The_wheel_holds_unlocked_and_shown_bullets_spins_with_the_finger_and_a_tap_chooses()
    {
        // Beam and Bomb unlock at start-up; Triple, in a table that shows it from progress 10, unlocks only at 12.
        Store(10, "Shuriken", "Kunai");
        var main = GameScene.Build();
        RunUntil(() => OverlayInput.Find() != null && main.settingsButton!.Visible);
        var triple = main.LevelTable.bullets![main.LevelTable.FindBullet("Triple")];
        (triple.unveiledLevelIndex, triple.unlockedLevelIndex) = (10, 12);
        var overlay = OverlayInput.Find()!;
        Assert.False(overlay.Visible);

        main.settingsButton!.OnPointerDown(null!);
        RunUntil(() => overlay.Visible);
        var view = overlay.bulletSelectionView!;
        var holders = view.BulletHolders;
        Assert.Equal(["Shuriken", "Kunai", "Beam", "Bomb", "Triple"], holders.Select(h => h.BulletName));
        Assert.Equal([false, false, false, false, true], holders.Select(h => h.Locked));
        Assert.All(holders, h => Assert.NotNull(h.bullet));
        // Table 45: spacing 1.1 in straight lines, the wheel lowered by a quarter of its radius.
        var r = 1.1f / (2 * MathF.Sin(MathF.PI / 5));
        Assert.All(holders, h => Assert.Equal(r, h.transform.localPosition.Length(), 3));
        Assert.Equal(-0.25f * r, view.bulletsRoot!.localPosition.Y, 3);
        Assert.Equal(-r, holders[0].transform.localPosition.X, 3);

        // Each bullet has its name just under its slot; the locked one has a lock over it and says when it unlocks, the
        // one in use says so.
        var captions = view.NameLabels;
        Assert.Equal(["Shuriken", "Kunai", "Beam", "Bomb", "Triple"], captions.Select(c => c.text));
        Assert.Equal([false, false, false, false, true], captions.Select(c => c.GetComponentInChildren<Image>(true)!.gameObject.activeSelf));
        Assert.Equal(["in use", "", "", "", "from level 13"],
            captions.Select(c => c.transform.GetChild(1) is { gameObject.activeSelf: true } line ? line.GetComponent<Text>()!.text : ""));
        for (var i = 0; i < holders.Count; i++)
        {
            var under = OverlayInput.ScreenOf(overlay, holders[i].transform.position) - new Vector2(0, view.SlotRadius + view.GapPixels);
            Assert.True(captions[i].gameObject.activeInHierarchy);
            Assert.True(Vector2.Distance(under, new Vector2(captions[i].transform.position.X, captions[i].transform.position.Y)) < 0.5f,
                $"{captions[i].text} at {captions[i].transform.position}, its bullet's slot ends above {under}");
        }

        // A locked bullet beeps and the wheel stays.
        OverlayInput.Tap(ScreenOf(overlay, "Triple"));
        Assert.Equal("ビープ音2", main.SoundManager!.LastSeName);
        Assert.True(overlay.Visible);
        Assert.Null(overlay.SelectedBulletName);

        // A quarter turn counter-clockwise around the wheel, ending on Kunai, spins it and chooses nothing.
        var centre = OverlayInput.ScreenOf(overlay, view.rotationBody!.position);
        var radius = Vector2.Distance(centre, ScreenOf(overlay, "Kunai"));
        var start = MathF.Atan2(ScreenOf(overlay, "Kunai").Y - centre.Y, ScreenOf(overlay, "Kunai").X - centre.X) - MathF.PI / 2;
        OverlayInput.Stroke(t => centre + radius * new Vector2(MathF.Cos(start + t * MathF.PI / 2), MathF.Sin(start + t * MathF.PI / 2)), 20);
        Assert.True(overlay.Visible);
        Assert.Null(overlay.SelectedBulletName);
        Assert.True(view.rotationBody.angularVelocity.Z > 1, $"the wheel turns with the finger: {view.rotationBody.angularVelocity}");
        RunFrames(30);
        Assert.True(view.rotationBody.angularVelocity.Z > 0.1f, "and spins on after the release");
        Assert.Equal(0, view.rotationBody.transform.localPosition.Length(), 2);

        // A tap right after the spin chooses the bullet under it, even one too quick for a tick to see.
        var ticks = Time.fixedTimeAsDouble;
        OverlayInput.QuickTap(ScreenOf(overlay, "Kunai"), 0.001);
        Assert.Equal(ticks, Time.fixedTimeAsDouble);
        Assert.Equal("Kunai", overlay.SelectedBulletName);
        Assert.False(overlay.Visible);
        RunUntil(() => main.SaveData.UsingBulletName == "Kunai");

        // The wheel is torn down and rebuilt for the next selection.
        RunFrames(2);
        Assert.Empty(view.BulletHolders);
        Assert.Equal(0, view.rotationCenter!.childCount - 1);
    }

    [Fact]
    public void The_close_button_leaves_the_wheel_without_a_choice_and_takes_its_captions_away()
    {
        Store(10, "Shuriken", "Kunai");
        var main = GameScene.Build();
        RunUntil(() => OverlayInput.Find() != null && main.settingsButton!.Visible);
        var overlay = OverlayInput.Find()!;
        main.settingsButton!.OnPointerDown(null!);
        RunUntil(() => overlay.Visible);
        var view = overlay.bulletSelectionView!;
        Assert.NotEmpty(view.NameLabels);
        var captions = view.NameLabels.ToList();

        // A real press on the close button's spot: the overlay's own canvas takes it before the wheel does.
        var close = view.closeButton!;
        var c = new Vector3[4];
        close.graphic!.rectTransform!.GetWorldCorners(c);
        OverlayInput.Tap(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
        RunUntil(() => !overlay.Visible && main.mainCamera!.enabled);
        Assert.Null(overlay.SelectedBulletName);
        Assert.Equal("Shuriken", main.SaveData.UsingBulletName);
        RunFrames(2);
        Assert.Empty(view.NameLabels);
        Assert.All(captions, t => Assert.True(t.gameObject.IsDestroyed));
    }

    /// <summary>The rectangle on the screen (x, y from the bottom-left) that the renderer's mesh is drawn in.</summary>
    private static Rect Projected(Camera camera, MeshRenderer renderer)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in renderer.drawnMesh!.vertices)
        {
            var p = camera.WorldToScreenPoint(renderer.transform.TransformPoint(v));
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Enemies hold the level open: clears it as a player would, up to the new bullet's presentation.</summary>
    private static OverlaySceneMain ClearToNewBullet(Main main)
    {
        RunUntil(() =>
        {
            main.CurrentLevel?.ForceClear();
            return OverlayInput.Find() is { Visible: true };
        });
        return OverlayInput.Find()!;
    }

    /// <summary>Where the holder's bullet is drawn on the screen.</summary>
    private static Rect Drawn(Camera camera, UiBulletHolder holder)
    {
        Rect? model = null;
        foreach (var r in holder.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.drawnMesh == null)
                continue;
            var p = Projected(camera, r);
            if (model is { } m)
            {
                var (x0, y0) = (MathF.Min(m.xMin, p.xMin), MathF.Min(m.yMin, p.yMin));
                p = new Rect(x0, y0, MathF.Max(m.xMax, p.xMax) - x0, MathF.Max(m.yMax, p.yMax) - y0);
            }
            model = p;
        }
        return model!.Value;
    }

    /// <summary>Everything the wheel shows, named widget/part: the header, and per bullet its drawn model, name, unlock line and lock.</summary>
    private static List<(string Name, Rect Rect)> WheelWidgets(BulletSelectionView view, Camera camera)
    {
        var list = new List<(string, Rect)>
        {
            ("header/title", ScreenRect(view.title!)),
            ("header/subtitle", ScreenRect(view.subtitle!)),
            ("header/close", ScreenRect(view.closeButton!.graphic!)),
        };
        for (var i = 0; i < view.BulletHolders.Count; i++)
        {
            var holder = view.BulletHolders[i];
            list.Add((holder.BulletName + "/model", Drawn(camera, holder)));
            foreach (var g in view.NameLabels[i].gameObject.GetComponentsInChildren<Graphic>())
            {
                if (g.isActiveAndEnabled && (g is not Text t || t.text.Length > 0))
                    list.Add((holder.BulletName + "/" + g.gameObject.name, ScreenRect(g)));
            }
        }
        return list;
    }

    [Theory]
    [InlineData(540, 960, "LevelTable_45")]
    [InlineData(1280, 720, "LevelTable_45")]
    [InlineData(1920, 1080, "LevelTable_45")]
    [InlineData(540, 960, "LevelTable_41")]
    [InlineData(1280, 720, "LevelTable_41")]
    public void One_to_five_bullets_their_names_and_locks_stay_apart_below_the_header_and_on_screen_however_the_wheel_turns(
        int width, int height, string table)
    {
        UseScreen(width, height);
        StoreIn(table, 0, "Shuriken");
        var main = GameScene.Build();
        // A player with one bullet has no button for the wheel; its press opens the wheel all the same.
        RunUntil(() => OverlayInput.Find() != null && main.CurrentLevel != null);
        var overlay = OverlayInput.Find()!;
        var view = overlay.bulletSelectionView!;
        var bullets = main.LevelTable.bullets!;
        var names = bullets.Select(b => b.prefabName!.Replace("_0", "", StringComparison.Ordinal)).ToList();
        var shortSide = MathF.Min(width, height);
        for (var n = 1; n <= bullets.Length; n++)
        {
            foreach (var lastLocked in n == 1 ? [false] : new[] { false, true })
            {
                // The first n bullets are shown; the n-th is unveiled but not yet unlocked when it is the locked case.
                main.SaveData.unlockedBulletNames = names.Take(lastLocked ? n - 1 : n).ToList();
                for (var i = 1; i < bullets.Length; i++)
                    (bullets[i].unveiledLevelIndex, bullets[i].unlockedLevelIndex) = i < n ? (0, lastLocked && i == n - 1 ? 20 : 0) : (50, 50);
                main.settingsButton!.OnPointerDown(null!);
                RunUntil(() => overlay.Visible && view.BulletHolders.Count > 0);
                Assert.Equal(n, view.BulletHolders.Count);
                Assert.Equal(lastLocked, view.BulletHolders[^1].Locked);
                // Big enough to tell the bullets apart, however many there are.
                Assert.True(view.SlotRadius >= 0.05f * shortSide, $"{n} bullets: slot radius {view.SlotRadius} on {width}x{height}");
                for (var degrees = 0; degrees < 360; degrees += 10)
                {
                    view.rotationBody!.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathEx.Deg2Rad);
                    view.ManualUpdate(0);
                    var widgets = WheelWidgets(view, overlay.mainCamera!);
                    Assert.Contains(widgets, w => w.Name.EndsWith("/Lock", StringComparison.Ordinal) == lastLocked && w.Name.StartsWith(names[n - 1], StringComparison.Ordinal));
                    foreach (var (name, r) in widgets)
                    {
                        Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height,
                            $"{n} bullets at {degrees}°: {name} {r} leaves the {width}x{height} screen");
                        foreach (var (other, o) in widgets)
                        {
                            var sameBullet = name.Split('/')[0] == other.Split('/')[0];
                            // A lock lies over its own bullet's model; nothing else touches anything.
                            if (name == other || (sameBullet && (name.EndsWith("/Lock", StringComparison.Ordinal) || other.EndsWith("/Lock", StringComparison.Ordinal))))
                                continue;
                            Assert.False(Overlap(r, o), $"{n} bullets ({(lastLocked ? "last locked" : "all unlocked")}) at {degrees}° on {width}x{height}: {name} {r} overlaps {other} {o}");
                        }
                    }
                }
                view.closeButton!.OnPointerDown(null!);
                RunUntil(() => !overlay.Visible && main.mainCamera!.enabled);
                RunFrames(2);
            }
        }
    }

    [Theory]
    [InlineData(9f / 16, 40f)] // the screen it was made for
    [InlineData(3f / 4, 30.54f)] // a wider portrait sees the same width
    [InlineData(16f / 9, 27.61f)] // landscape: the height sees 1.2 times that width
    public void The_overlay_camera_shows_the_reference_width_across_the_shorter_side(float aspect, float expected) =>
        Assert.Equal(expected, OverlaySceneMain.FieldOfViewFor(40, 9f / 16, aspect, 1.2f), 2);

    [Fact]
    public void A_bullet_chosen_mid_level_is_the_very_next_throw()
    {
        Store(10, "Shuriken", "Kunai");
        var main = GameScene.Build();
        RunUntil(() => OverlayInput.Find() != null && main.settingsButton!.Visible);
        var overlay = OverlayInput.Find()!;
        var level = main.CurrentLevel!;
        var player = level.Player!;

        main.settingsButton!.OnPointerDown(null!);
        RunUntil(() => overlay.Visible);
        OverlayInput.Tap(ScreenOf(overlay, "Kunai"));
        RunUntil(() => !overlay.Visible && main.mainCamera!.enabled);
        Assert.Same(level, main.CurrentLevel);

        // Up the middle of the screen, as a player aims at the enemies.
        OverlayInput.Drag(new Vector2(Screen.width / 2f, Screen.height * 0.3f), new Vector2(Screen.width / 2f, Screen.height * 0.7f), 12);
        RunFrames(2);
        Assert.NotEmpty(player.Bullets);
        Assert.Equal("Kunai_0", player.Bullets[^1].gameObject.name);
        Assert.Same(player.BulletTemplate, main.LevelTable.LoadBulletTemplate("Kunai"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_new_bullet_spins_clear_of_its_title_name_and_prompt_and_fills_its_circle(int width, int height)
    {
        UseScreen(width, height);
        Store(1, "Shuriken");
        var main = GameScene.Build();
        var overlay = ClearToNewBullet(main);
        var view = overlay.newBulletView!;
        // The debug menu's level buttons stand above every screen: they too must leave the view's texts readable.
        main.systemService!.SetEnableLevelMoveDebug(true);
        var debugButtons = new[] { main.systemService.prevLevelButton!.graphic!, main.systemService.nextLevelButton!.graphic! };
        var biggest = 0f;
        for (var frame = 0; frame < 40; frame++)
        {
            RunFrames(1);
            var bullet = Drawn(overlay.mainCamera!, view.bulletHolder!);
            biggest = MathF.Max(biggest, MathF.Max(bullet.width, bullet.height));
            Assert.True(bullet.xMin >= 0 && bullet.yMin >= 0 && bullet.xMax <= width && bullet.yMax <= height, $"the bullet {bullet} leaves the screen");
            foreach (var text in new[] { view.title!, view.nameLabel!, view.prompt! })
            {
                Assert.False(Overlap(bullet, ScreenRect(text)), $"frame {frame}: the bullet {bullet} runs into \"{text.text}\" {ScreenRect(text)}");
                foreach (var button in debugButtons)
                    Assert.False(Overlap(ScreenRect(button), ScreenRect(text)), $"the debug button {ScreenRect(button)} covers \"{text.text}\" {ScreenRect(text)}");
            }
        }
        // Shown big: across its turn it spans most of its circle (a fifth of the shorter side each way).
        Assert.True(biggest > 0.25f * MathF.Min(width, height), $"the bullet spans only {biggest} pixels");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0.1f, false)] // a drag of a tenth of the screen's width on the bullet only closes the view
    public void The_new_bullet_view_closes_on_any_tap_and_reports_only_a_tap_on_the_bullet(float drag, bool clicked)
    {
        Store(1, "Shuriken"); // the clear that reaches progress 2 unveils and unlocks Kunai
        var main = GameScene.Build();
        var overlay = ClearToNewBullet(main);
        var view = overlay.newBulletView!;
        Assert.True(view.gameObject.activeSelf);
        Assert.False(overlay.bulletSelectionView!.gameObject.activeSelf);
        Assert.Equal("Kunai", view.bulletHolder!.BulletName);
        Assert.Equal("Kunai", view.nameLabel!.text);
        Assert.True(view.prompt!.isActiveAndEnabled && view.prompt.text.Length > 0);
        var bullet = view.bulletHolder.bullet!;
        Assert.False(view.bulletHolder.Locked);

        // The bullet turns at the view's speed about the view axis.
        var before = view.bulletRoot!.localRotation;
        RunFrames(10);
        var turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, view.bulletRoot.localRotation)), 0, 1)) / MathEx.Deg2Rad;
        Assert.Equal(60, turned, 0);

        var at = OverlayInput.ScreenOf(overlay, bullet.transform.position);
        OverlayInput.Drag(at, at + new Vector2(drag * Screen.width, 0), 6);
        Assert.False(overlay.Visible);
        Assert.Equal(clicked, overlay.NewBulletClicked);
        RunUntil(() => main.SaveData.LevelIndex >= 2 && !main.levelComplete!.Visible);
        Assert.Equal(clicked ? "Kunai" : "Shuriken", main.SaveData.UsingBulletName);
        Assert.True(bullet.IsDestroyed);
    }
}
