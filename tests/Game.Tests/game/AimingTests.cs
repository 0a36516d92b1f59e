/*
 * Feeds made-up pointer input to the aiming code and checks the aim line, the sounds and the
 * bullets that result. A test calls StartLevel with a bullet template, places walls or enemy parts
 * if it needs them, and then swipes; Press sends one tick of input and Drag chains a press, a move
 * and a release. The target is read back from the thrown bullet with GetTargetPoint. Beam bullets
 * and the on-screen target cursor have classes of their own, built on the same PlayerWorld
 * fixture.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class AimingTests : PlayerWorld
{
    private const float TickTime = 1f / 60;

    /// <summary>A touch: down at <paramref name="from"/>, moved to <paramref name="to"/>, released, one tick each.</summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        Press(true, from);
        Press(true, to);
        Press(false, to);
    }

    /// <summary>
    /// The pointer state is stored after TryFire, so the next call can tell a new press, a held
    /// pointer and a release apart. Storing it before the call would make the previous and current
    /// states equal, and no press or release would show.
    /// </summary>
    private void Press(bool down, Vector2 position)
    {
        Main.TryFire(TickTime, down, position);
        Main.PrevPointerDown = down;
    }

    [Fact]
    public void SampleFractionsAlternateOutwardsFromTheMiddle()
    {
        var f = new float[9];
        for (var i = 0; i < 9; i++)
            f[i] = Main.SampleFraction(i, 8);
        // Index 0 is the middle, then odd indices step up and even ones step down by a growing
        // multiple of 1/8: index 1 is 0.5 + 0.125, index 2 is 0.5 - 0.125, index 7 reaches 1 and
        // index 8 reaches 0. An argument of 8 therefore covers the line in nine samples.
        Assert.Equal(new[] { 0.5f, 0.625f, 0.375f, 0.75f, 0.25f, 0.875f, 0.125f, 1f, 0f }, f);
    }

    [Fact]
    public void ATapWithoutMovementCancelsAndThrowsNothing()
    {
        StartLevel(StarTemplate());

        Press(true, new Vector2(270, 300));
        Assert.Equal("決定ボタンを押す9", Sound.LastSeName);
        // The line has both of its points from the first press on, even while they coincide; the
        // release sets the count back to 0.
        Assert.Equal(2, Main.lineRenderer!.positionCount);
        Press(false, new Vector2(270, 300));

        Assert.Equal("キャンセル4", Sound.LastSeName);
        Assert.Empty(Player.Bullets);
        Assert.Equal(0, Main.lineRenderer.positionCount);
    }

    [Fact]
    public void ADragDrawsTheLineNearTheCameraAndTheReleaseThrowsAlongIt()
    {
        StartLevel(StarTemplate());

        // The drag runs 100 pixels to either side of 270, the middle of the 540 pixel wide view,
        // so the ends of the line fall on opposite sides of X = 0.
        Press(true, new Vector2(170, 560));
        Press(true, new Vector2(370, 560));
        var line = Main.lineRenderer!;
        Assert.Equal(2, line.positionCount);
        // The rays start on the near plane; the points sit a further 2 · near clip distance beyond it.
        Assert.Equal(CameraPosition.Z + 3 * Camera.nearClipPlane, line.GetPosition(0).Z, 4);
        Assert.Equal(CameraPosition.Z + 3 * Camera.nearClipPlane, line.GetPosition(1).Z, 4);
        Assert.True(line.GetPosition(0).X < 0 && line.GetPosition(1).X > 0);
        // While the pointer is held on a straight drag nothing is thrown; the bullet appears with
        // the release below.
        Assert.Empty(Player.Bullets);

        Press(false, new Vector2(370, 560));

        Assert.Single(Player.Bullets);
        Assert.Equal(0, line.positionCount);
        Assert.Equal("ナイフを投げる", Sound.LastSeName);
        // Nothing on the line: the target is the line's middle pushed out to the default distance.
        var target = Player.Bullets[0].GetTargetPoint();
        Assert.InRange(Vector3.Distance(target, CameraPosition), 95, 100);
    }

    [Theory]
    // curve threshold, second leg of the drag → bullets thrown before the release
    [InlineData(0.15f, 0f, 20f, 1)]   // a right-angle turn throws at once
    [InlineData(0.15f, 20f, 0f, 0)]   // a straight drag does not
    [InlineData(0f, 0f, 20f, 0)]      // threshold 0: only releases throw
    public void ASharpTurnThrowsDuringTheDrag(float threshold, float dx, float dy, int thrown)
    {
        StartLevel(StarTemplate());
        Main.LevelTable.fireInputCurveThreshold = threshold;
        var p = new Vector2(170, 560);
        Press(true, p);
        // Four equal steps to the right bring the pointer from 170 to 250 and give the drag a
        // direction, against which the last step is either a right angle or a continuation.
        for (var i = 0; i < 4; i++)
        {
            p += new Vector2(20, 0);
            Press(true, p);
        }
        p += new Vector2(dx, dy);
        Press(true, p);

        Assert.Equal(thrown, Player.Bullets.Count);
        // A throw during the drag restarts the line at the turning point, here (250, 580). Without
        // a throw the line still begins at the first press.
        Assert.Equal(thrown == 1 ? p : new Vector2(170, 560), Main.DragBeginPointer);
        if (thrown == 1)
            Assert.Equal(0, Main.PointerHistoryNext); // a fresh history for the new line
    }

    [Fact]
    public void AMultiProjectileBulletSharesTheLineOut()
    {
        var template = StarTemplate();
        var b = template.GetComponent<Bullet>()!;
        b.projectileCount = 3;
        // With width 0.4 the three shares start (1 - 0.4) / (3 - 1) = 0.3 apart, which makes them
        // overlap by 0.1.
        b.aimLineWidth = 0.4f;
        StartLevel(template);

        Drag(new Vector2(70, 480), new Vector2(470, 480));

        Assert.Equal(3, Player.Bullets.Count);
        // Each bullet heads for the middle of its share: [0, 0.4], [0.3, 0.7], [0.6, 1] of the line.
        var xs = new float[3];
        for (var i = 0; i < 3; i++)
            xs[i] = Player.Bullets[i].GetTargetPoint().X;
        var span = xs[2] - xs[0];
        Assert.True(span > 0);
        // The shares have their middles at 0.2, 0.5 and 0.8, so the second bullet lies halfway
        // between the outer two: 0.3 / 0.6 = 0.5. The swipe is centred on pixel 270, which puts
        // that bullet near X = 0.
        Assert.Equal(0.5f, (xs[1] - xs[0]) / span, 2);
        Assert.True(xs[0] < 0 && xs[2] > 0);
        Assert.Equal(0, xs[1], 1);
    }

    [Fact]
    public void ZeroProjectilesThrowNothing()
    {
        var template = StarTemplate();
        template.GetComponent<Bullet>()!.projectileCount = 0;
        StartLevel(template);

        Drag(new Vector2(170, 480), new Vector2(370, 480));

        Assert.Empty(Player.Bullets);
    }

    [Fact]
    public void AnEnemyPartBehindAnObstacleBecomesTheTarget()
    {
        StartLevel(StarTemplate());
        var wall = new GameObject("Wall", Scene);
        // The wall covers X from 0 to 1 with its front at Z = 3.9. The part stands left of it at X
        // = -0.6 and much farther away, so choosing by distance alone would pick the wall.
        wall.transform.position = new Vector3(0.5f, 1.5f, 4);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        var part = StillPart(5, new Vector3(-0.6f, 1.5f, 9));
        World.Simulate(Dt);

        // A line whose middle sample meets the wall and whose outer samples pass the part.
        Drag(new Vector2(200, 480), new Vector2(340, 480));

        var b = (Bullet)Player.LastBullet!;
        var target = b.GetTargetPoint();
        Assert.True(Vector3.Distance(target, part.transform.position) < 0.6f, $"target {target}");
    }

    [Fact]
    public void ANearObstacleIsTheTargetWhenNoPartIsOnTheLine()
    {
        StartLevel(StarTemplate());
        var wall = new GameObject("Wall", Scene);
        wall.transform.position = new Vector3(0, 1.5f, 4);
        wall.AddComponent<BoxCollider>().size = new Vector3(3, 1, 0.2f);
        World.Simulate(Dt);

        Drag(new Vector2(230, 480), new Vector2(310, 480));

        // The wall is centred on Z = 4 and 0.2 thick, so its near face is at 3.9.
        Assert.Equal(3.9f, Player.LastBullet!.GetTargetPoint().Z, 1);
    }

    [Fact]
    public void WithoutTargetSearchEveryThrowGoesToTheDefaultDistance()
    {
        StartLevel(StarTemplate());
        // The wall and the swipe match the near obstacle test, where the target is at Z = 3.9.
        // With -1 here the wall is passed over and the target lands at the default distance.
        Main.targetDetectionIteration = -1;
        var wall = new GameObject("Wall", Scene);
        wall.transform.position = new Vector3(0, 1.5f, 4);
        wall.AddComponent<BoxCollider>().size = new Vector3(3, 1, 0.2f);
        World.Simulate(Dt);

        Drag(new Vector2(230, 480), new Vector2(310, 480));

        Assert.InRange(Vector3.Distance(Player.LastBullet!.GetTargetPoint(), CameraPosition), 95, 100);
    }

    [Fact]
    public void ThePlayersOwnBodyIsNeverATarget()
    {
        StartLevel(StarTemplate());
        World.Simulate(Dt);
        // A swipe across the player's body, which stands between the camera and the far distance.
        var head = Camera.WorldToScreenPoint(Player.HeadPosition);

        Drag(new Vector2(head.X - 40, head.Y), new Vector2(head.X + 40, head.Y));

        // A hit on the body would leave the target close to the head, far short of Z = 50.
        Assert.True(Player.LastBullet!.GetTargetPoint().Z > 50);
    }

    [Theory]
    // hit on (none = a plain collider), current target (none = no part yet), targeting version, hit distance
    // against the current minimum 10 → whether the hit replaces the target
    [InlineData("none", "none", 29, 5f, true)]         // two collider hits: nearer wins
    [InlineData("none", "none", 29, 15f, false)]
    [InlineData("none", "part", 29, 1f, false)]        // a collider never displaces a part
    [InlineData("part", "none", 29, 50f, true)]        // a part displaces any collider hit, however far
    [InlineData("optional", "part", 29, 1f, false)]    // optional never displaces non-optional
    [InlineData("part", "optional", 29, 50f, true)]    // non-optional displaces optional
    [InlineData("part", "part", 29, 5f, true)]         // equals: nearer wins
    [InlineData("optional", "optional", 29, 15f, false)]
    [InlineData("optional", "none", 28, 15f, false)]   // up to 28 an optional part counts as a plain collider
    [InlineData("optional", "none", 29, 15f, true)]
    public void WhichHitReplacesTheTarget(string hitOn, string current, int targetingVersion, float distance, bool expected)
    {
        StartLevel(StarTemplate(), targetingVersion);
        // A null part stands for a plain collider on the hit side and for no part found yet on the
        // current side.
        var hitPart = hitOn == "none" ? null : PartOf(hitOn == "optional", new Vector3(0, 5, 0));
        var currentPart = current == "none" ? null : PartOf(current == "optional", new Vector3(3, 5, 0));

        var result = Main.IsTargetUpdated(hitPart, currentPart, new RaycastHit { distance = distance }, 10);

        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Optional is a setting of the owning enemy, not of the part, so it is set through Owner once
    /// StillPart has built the part.
    /// </summary>
    private EnemyPart PartOf(bool optional, Vector3 at)
    {
        var part = StillPart(1, at);
        part.Owner!.settings.optional = optional;
        return part;
    }

    [Fact]
    public void AnAimLineWidthFollowsTheNearPlane()
    {
        Camera.fieldOfView = 60;
        Camera.nearClipPlane = 0.3f;
        Main.lineWidth = 0.01f;

        Main.UpdateLineWidth();

        // The near plane is 2 · 0.3 · tan 30° = 0.346 high; times the aspect it gives the plane's
        // width, of which lineWidth takes one hundredth. The line thus keeps its share of the
        // screen width when the field of view or near plane changes.
        var w = 2 * 0.3f * MathF.Tan(30 * MathF.PI / 180) * Camera.aspect * 0.01f;
        // An aspect other than 1 is needed for the check to mean something, since at 1 the width
        // and height of the plane would be equal.
        Assert.True(Camera.aspect < 1);
        Assert.Equal(w, Main.lineRenderer!.startWidth, 6);
        Assert.Equal(w, Main.lineRenderer.endWidth, 6);
    }
}

[Collection("Engine")]
public sealed class BeamAimingTests : PlayerWorld
{
    [Fact]
    public void ABeamIsThrownAtTheNearestHitAcrossItsWidth()
    {
        var template = StarTemplate();
        template.GetComponent<Bullet>()!.isBeam = true;
        StartLevel(template);
        var wall = new GameObject("Wall", Scene);
        wall.transform.position = new Vector3(0, 1.5f, 6);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.2f);
        World.Simulate(Dt);

        Main.TryFire(Dt, true, new Vector2(200, 480));
        // One assignment is enough, because the pointer was down before both of the following
        // calls.
        Main.PrevPointerDown = true;
        Main.TryFire(Dt, true, new Vector2(340, 480));
        Main.TryFire(Dt, false, new Vector2(340, 480));

        var b = (Bullet)Player.LastBullet!;
        var middle = b.GetTargetPoint();
        Assert.Equal(5.9f, middle.Z, 1);
        Assert.Equal("ナイフを投げる", Sound.LastSeName);
        // The beam's scale is the width of the line pushed out to the wall.
        var width = 2 * (5.9f - CameraPosition.Z) * MathF.Tan(Camera.fieldOfView * MathF.PI / 360) * Camera.aspect * 140 / 540;
        Assert.Equal(width, b.Scale, 1);
    }
}

[Collection("Engine")]
public sealed class TargetCursorTests : PlayerWorld
{
    [Fact]
    public void TheCursorSitsOverTheLatestBulletsTargetWhileItHomes()
    {
        StartLevel(StarTemplate());
        Main.LevelTable.targetCursorEnabled = true;
        var panel = new GameObject("Panel", Scene);
        panel.transform.position = new Vector3(100, 50, 0);
        Main.targetCursor = new GameObject("Cursor");
        Main.targetCursor.transform.SetParent(panel.transform, false);

        // No bullet has been thrown yet, so the cursor has nothing to mark and must be hidden.
        Main.UpdateTargetCursor();
        Assert.False(Main.targetCursor.activeSelf);

        var target = new Vector3(1, 1, 8);
        Player.Fire(null, target, new Vector3(-1, 1, 8), new Vector3(1, 1, 8), TheLevel.transform, Particles, 0.5f, Vector2.Zero, Camera);
        Main.UpdateTargetCursor();

        var screen = Camera.WorldToScreenPoint(target);
        Assert.True(Main.targetCursor.activeSelf);
        // The panel sits at (100, 50), so the cursor's local position is the screen point less
        // that offset. Its Z is 0, not the depth WorldToScreenPoint yields.
        BulletWorld.AssertNear(new Vector3(screen.X - 100, screen.Y - 50, 0), Main.targetCursor.transform.localPosition, 1e-3f);

        Player.LastBullet!.Kill();
        // The tick runs between the kill and the cursor update, so the cursor is judged after the
        // player has processed the dead bullet.
        Tick();
        Main.UpdateTargetCursor();
        Assert.False(Main.targetCursor.activeSelf);
    }
}
