/*
 * Plays one throw with the shipped player and star templates, from loading them to the cut. The
 * level is wired by hand: the player is placed under it, Main is prepared for aiming, and then the
 * level is started. The test next checks the cloned material and the standing pose, swipes across
 * an enemy part through Main.TryFire, and steps level and physics until the star has cut it.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class PlayerTemplateTests : BulletWorld
{
    [Fact]
    public void TheShippedPlayerStandsInALevelAndItsStarCutsAnEnemyPart()
    {
        // Must come before the first Load, which looks up its paths under this folder.
        Resources.rootPath = ShippedAssets.Folder;
        Floor();
        var cam = new GameObject("Camera", Scene) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1.6f, -1.5f);
        var camera = cam.AddComponent<Camera>();
        var main = new GameObject("Main", Scene).AddComponent<Main>();
        main.mainCamera = camera;
        main.lineRenderer = new GameObject("Aim Line", Scene).AddComponent<LineRenderer>();
        main.particleRenderer = Particles;
        var level = new GameObject("Level", Scene).AddComponent<Level>();
        var playerTemplate = Resources.Load<GameObject>("Players/Player");
        var star = Resources.Load<GameObject>("Bullets/Shuriken_0");
        // On failure the message lists what was logged, which tells why the template did not load.
        Assert.True(playerTemplate != null, string.Join("\n", Logged.Select(e => e.Message)));
        Assert.NotNull(star);
        GameObject.Instantiate(playerTemplate!, level.transform);
        var settings = new Level.Settings(1, 0, false, 8, false, 32, 1, 29, 0);
        main.UseForAiming(new LevelTable { targetingVersion = 29, soundVersion = 3 }, level, star, settings);
        level.ManualStart(main, main.playerSettings, star, settings, null, 1);
        var player = level.Player!;
        Assert.NotNull(player);
        Assert.Equal("PlayerMaterial_cloned", player.MaterialInstance!.name);
        // The whole body fades near the camera, not just the part holding the renderer.
        var views = player.gameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(10, views.Count);
        Assert.All(views, v => Assert.Same(player.MaterialInstance, v.sharedMaterial));
        Assert.NotNull(player.head!.GetComponentInChildren<MeshFilter>()!.sharedMesh);
        var head = player.HeadPosition;

        // Long enough for a badly balanced body to sag; the head may drift less than 0.02.
        for (var i = 0; i < 120; i++)
        {
            level.ManualFixedUpdate(Dt, false, Vector2.Zero);
            World.Simulate(Dt);
        }
        Assert.True(Vector3.Distance(head, player.HeadPosition) < 0.02f, $"head moved to {player.HeadPosition}");

        var part = StillPart(0.2f, new Vector3(0, 1.6f, 6));
        World.Simulate(Dt);
        // The part is projected to the screen first, so the swipe of 120 pixels is centred on it
        // wherever the camera puts it.
        var aim = camera.WorldToScreenPoint(part.transform.position);
        main.TryFire(Dt, true, new Vector2(aim.X - 60, aim.Y));
        // Set by hand between the calls, so that the second call counts as a drag and not as a new
        // press. The third call, with the pointer up, releases the throw.
        main.PrevPointerDown = true;
        main.TryFire(Dt, true, new Vector2(aim.X + 60, aim.Y));
        main.TryFire(Dt, false, new Vector2(aim.X + 60, aim.Y));
        var bullet = (Bullet)player.LastBullet!;
        Assert.Same(part, FindTarget(bullet, part));

        // The limit of 90 steps turns a miss into a failed count instead of an endless loop.
        for (var i = 0; i < 90 && part.CutCount == 0; i++)
        {
            level.ManualFixedUpdate(Dt, false, Vector2.Zero);
            World.Simulate(Dt);
        }

        Assert.Equal(1, part.CutCount);
        Assert.Equal(Bullet.State.HasCutEnemy, bullet.CurrentState);
    }

    /// <summary>The part the bullet homes on, judged by where its target point lies.</summary>
    private static EnemyPart? FindTarget(Bullet bullet, EnemyPart part) =>
        Vector3.Distance(bullet.GetTargetPoint(), part.transform.position) < 0.6f ? part : null;
}
