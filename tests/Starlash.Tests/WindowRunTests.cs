/*
 * Starts the game on a virtual display through XvfbRun and judges the pixels of its screenshot, or
 * just its output and exit code where sound or a failed save is tested. Most tests take a shot,
 * load the same scene in this process, and let the engine's camera project known world points to
 * the pixels to look at. For this, Screen must first be given the shot's size, or the projected
 * points would not match the image. Screen, scenes and cameras are shared static state, so the
 * class belongs to the Engine collection and starts from a fresh engine.
 */
using System.Numerics;
using Engine;

namespace Starlash.Tests;

/// <summary>The executable in a window on a virtual display: what its screenshots show.</summary>
[Collection("Engine")]
public sealed class WindowRunTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder dir = new("shots");

    public void Dispose()
    {
        engine.Dispose();
        dir.Dispose();
    }

    private ScreenshotImage Shoot(string name, params string[] extra) => Shoot(name, null, extra);

    /// <summary>
    /// The extra arguments follow the defaults, and tests rely on the later ones winning: the drag
    /// test's --frames 20 over 3, and --scene over --demo.
    /// </summary>
    private ScreenshotImage Shoot(string name, IDictionary<string, string>? env, params string[] extra)
    {
        var path = dir.File(name);
        var r = XvfbRun.Game(["--demo", "--frames", "3", "--screenshot", path, .. extra], env: env);
        // Checked before the image is opened, so a run that failed shows its own error text and
        // not a missing file.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("saved", r.Stdout);
        lastOutput = r.Stdout + r.Stderr;
        return new ScreenshotImage(path);
    }

    /// <summary>
    /// Both output streams of the latest Shoot that passed its checks, for tests that look at
    /// messages as well as pixels.
    /// </summary>
    private string lastOutput = "";

    // The demo scene loaded in this process: the engine's own math says where its things are drawn.
    private static (Camera Camera, Vector3 Ball, float Radius) Demo(int width, int height)
    {
        // Width and height must be those of the screenshot, since the returned camera projects to
        // pixels of this screen size.
        Screen.SetSize(width, height);
        var scene = DemoScene.Build();
        var ball = scene.rootObjects.Single(o => o.name == "Ball");
        // Half the mesh's width times the world scale along x, which is the world radius as long
        // as the ball is scaled evenly.
        var radius = ball.GetComponent<MeshFilter>()!.sharedMesh!.bounds.extents.X * ball.transform.lossyScale.X;
        return (Camera.main!, ball.transform.position, radius);
    }

    [XvfbFact]
    public void TheDemoScreenshotShowsTheLitBallWhereTheCameraProjectsItOverFloorAndSky()
    {
        var shot = Shoot("demo.png");
        Assert.Equal((540, 960), (shot.width, shot.height));
        // Flat fills alone would give a handful of colours; shading on the ball and floor gives
        // many more.
        Assert.True(shot.DistinctColors() > 100, "the frame is nearly one colour");
        var (camera, ballPosition, _) = Demo(shot.width, shot.height);
        var ball = camera.WorldToScreenPoint(ballPosition);
        Assert.True(ScreenshotImage.IsRed(shot[(int)ball.X, (int)ball.Y]), $"no ball colour at {ball}: {shot[(int)ball.X, (int)ball.Y]}");
        // Above the floor's far edge only the camera's background remains; the bottom rows are floor.
        var sky = shot[shot.width / 2, shot.height - 5];
        Assert.True(ScreenshotImage.Near(sky, camera.backgroundColor), $"sky is {sky}");
        var floor = shot[5, 150];
        // Red and blue close together mean a grey, and the lower limit on red rules out a black,
        // undrawn area.
        Assert.True(floor.r > 60 && Math.Abs(floor.r - floor.b) < 30, $"floor is {floor}");
        // The title: white text over the sky in the top band.
        var white = 0;
        for (var y = shot.height - 120; y < shot.height; y++)
        {
            for (var x = 0; x < shot.width; x++)
            {
                var c = shot[x, y];
                if (c.r > 220 && c.g > 220 && c.b > 220)
                    white++;
            }
        }
        Assert.True(white > 300, $"only {white} white pixels where the title is");
    }

    [XvfbFact]
    public void ScreenRaysHitTheBallExactlyWhereItIsDrawn()
    {
        // A size other than the default 540 by 960 also checks that the rays follow the real
        // window's shape.
        var shot = Shoot("ray.png", "--size", "400x700");
        var (camera, ball, radius) = Demo(shot.width, shot.height);
        var centre = camera.WorldToScreenPoint(ball);
        // Off the centre line, so a mirrored axis would move the drawn ball away from its rays.
        Assert.True(centre.X < shot.width / 2f - 40);
        var row = (int)centre.Y;
        // Walk the row through the ball's drawn centre to find its drawn edges.
        var left = (int)centre.X;
        // Moves outwards while the next pixel is still red, so left ends on the last red pixel;
        // the bound keeps the read inside the image.
        while (left > 0 && ScreenshotImage.IsRed(shot[left - 1, row]))
            left--;
        var right = (int)centre.X;
        while (right < shot.width - 1 && ScreenshotImage.IsRed(shot[right + 1, row]))
            right++;
        // A run of red this wide shows that the row really crosses the ball and leaves room for
        // the margins on both sides.
        Assert.True(right - left > 40, $"the ball is only {right - left} px wide");
        // Slack in pixels for cutting the centre to whole numbers and for blended edge pixels.
        // With the drawn edge at 100, the ray at 103 must hit and the one at 97 must miss.
        const int margin = 3;
        Assert.True(Hits(camera, ball, radius, left + margin, row), "a ray just inside the drawn left edge misses");
        Assert.True(Hits(camera, ball, radius, right - margin, row), "a ray just inside the drawn right edge misses");
        Assert.False(Hits(camera, ball, radius, left - margin, row), "a ray just outside the drawn left edge hits");
        Assert.False(Hits(camera, ball, radius, right + margin, row), "a ray just outside the drawn right edge hits");
    }

    /// <summary>
    /// Tests the ray through the middle of a pixel, hence the added 0.5, against a sphere. The
    /// ray's direction must have length 1.
    /// </summary>
    private static bool Hits(Camera camera, Vector3 centre, float radius, int x, int y)
    {
        var ray = camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
        var toCentre = centre - ray.origin;
        // Distance along the ray to the point nearest the centre; taking that part away leaves the
        // sideways miss. For a centre at (3, 0, 4) from the origin and a ray along +z, along is 4
        // and the miss is 3. A negative value means the ball is behind the camera.
        var along = Vector3.Dot(toCentre, ray.direction);
        var miss = toCentre - along * ray.direction;
        return along > 0 && miss.Length() <= radius;
    }

    [XvfbFact]
    public void AScriptedDragDrawsTheAimLineUnderThePointerAndItsReleaseSoundsThroughARealDevice()
    {
        // ALSA's null device: a real output that plays nothing.
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        // ALSA reads this file from the home folder, so pointing HOME at the temporary folder
        // makes the null device the default for the game alone.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var env = new Dictionary<string, string> { ["HOME"] = home };
        // Down in frame 2 at (100, 300), 40 frames to (400, 700); the frame 20 screenshot is mid-drag.
        var shot = Shoot("drag.png", env, "--frames", "20", "--drag", "100,300,400,700@2:40", "--frames", "20");
        Assert.Contains("Audio output ready", lastOutput);
        Assert.Contains("Drag down at (100, 300)", lastOutput);
        // The line runs from the down point towards the pointer; near its start it is white.
        var now = new Vector2(100, 300) + (new Vector2(400, 700) - new Vector2(100, 300)) * (18f / 40f);
        // By frame 20 the pointer has made 18 of its 40 steps and is at (235, 480). A tenth of the
        // way there is (113.5, 318), so pixel (113, 318) is read.
        var p = Vector2.Lerp(new Vector2(100, 300), now, 0.1f);
        var c = shot[(int)p.X, (int)p.Y];
        Assert.True(c.r > 200 && c.g > 200 && c.b > 200, $"no aim line at {p}: {c}");
    }

    // The render check scene, loaded here as the executable loads it, for the engine's view of it.
    private static Scene RenderCheck(string name)
    {
        // Callers set Screen to the shot's size before this, so that camera rectangles and
        // projections fit the image.
        var scene = SceneManager.LoadScene(name, LoadSceneMode.Additive)!;
        EndFrame();
        return scene;
    }

    /// <summary>
    /// Looks under the scene's first root object. A wrong name ends in a null reference exception
    /// here, as the ! operators check nothing at run time.
    /// </summary>
    private static Camera CameraNamed(Scene scene, string name) =>
        scene.rootObjects[0].transform.Find(name)!.gameObject.GetComponent<Camera>()!;

    [XvfbFact]
    public void CamerasDrawByDepthIntoTheirRectanglesAndATextureThatARawImageShowsUpright()
    {
        var shot = Shoot("check.png", "--scene", "RenderCheck");
        Screen.SetSize(shot.width, shot.height);
        var scene = RenderCheck("RenderCheck");
        var main = CameraNamed(scene, "Main Camera");
        var inset = CameraNamed(scene, "Inset Camera");
        var texcam = CameraNamed(scene, "Texture Camera");
        var ball = Vector3.Zero;

        Assert.True(ScreenshotImage.Near(shot[10, shot.height / 2], main.backgroundColor), "main camera background");
        var c = main.WorldToScreenPoint(ball);
        Assert.True(ScreenshotImage.IsRed(shot[(int)c.X, (int)c.Y]), "ball in the main view");
        // The inset camera draws later, over the main view, only inside its rectangle.
        var r = inset.pixelRect;
        // This probe and the next share a row and lie 4 pixels either side of the inset's left
        // edge, so a shifted or unclipped rectangle fails one of them.
        Assert.True(ScreenshotImage.Near(shot[(int)r.x + 4, (int)r.y + 4], inset.backgroundColor), "inset background");
        Assert.True(ScreenshotImage.Near(shot[(int)r.x - 4, (int)r.y + 4], main.backgroundColor), "outside the inset");
        var ci = inset.WorldToScreenPoint(ball);
        Assert.True(ScreenshotImage.IsRed(shot[(int)ci.X, (int)ci.Y]), "ball in the inset");
        // The texture camera sees the ball below its centre; the raw image (200 px at (20, 20)) must show it there too.
        var v = texcam.WorldToViewportPoint(ball);
        // Keeps the ball far enough from the middle for the flip check: at 0.4 its row would be
        // 100 and the mirrored row 140, and a lower ball sets them further apart.
        Assert.True(v.Y < 0.4f);
        Assert.True(ScreenshotImage.IsRed(shot[20 + (int)(v.X * 200), 20 + (int)(v.Y * 200)]), $"ball in the texture view at {v}");
        Assert.True(ScreenshotImage.Near(shot[20 + (int)(v.X * 200), 20 + (int)((1 - v.Y) * 200)], texcam.backgroundColor, 12), "texture view upside down");
    }

    [XvfbFact]
    public void AGlobalVolumesSaturationGreysTheCamerasButNotTheOverlay()
    {
        var shot = Shoot("grey.png", "--scene", "RenderCheckGrey");
        Screen.SetSize(shot.width, shot.height);
        var scene = RenderCheck("RenderCheckGrey");
        var main = CameraNamed(scene, "Main Camera");
        var c = main.WorldToScreenPoint(Vector3.Zero);
        var ball = shot[(int)c.X, (int)c.Y];
        // Nearly equal channels make a grey, and the minimum on red keeps a black pixel from
        // passing as one.
        Assert.True(ball.r > 30 && Math.Abs(ball.r - ball.g) < 8 && Math.Abs(ball.r - ball.b) < 8, $"ball not grey: {ball}");
        // Five pixels inside the corner of the raw image, which is part of the overlay and must
        // keep its green.
        var view = shot[25, 25];
        Assert.True(view.g > 2 * view.r, $"the overlay's texture view lost its colour: {view}");
    }

    [XvfbFact]
    public void SubMeshesTakeTheirOwnMaterialsAndSpriteImagesShowTheirTextureUprightPlainOrBlurred()
    {
        var shot = Shoot("faces.png", "--scene", "RenderCheck");
        Screen.SetSize(shot.width, shot.height);
        var main = CameraNamed(RenderCheck("RenderCheck"), "Main Camera");
        // The cube's first sub-mesh (+x face) has the first material, blue; the others fall back to the last, green.
        var front = main.WorldToScreenPoint(new Vector3(-0.6f, 1.3f, -0.3f));
        // Both points are face centres of a cube of half side 0.3 around (−0.6, 1.3, 0): front on
        // the −z face, side on the +x face.
        var side = main.WorldToScreenPoint(new Vector3(-0.3f, 1.3f, 0f));
        var f = shot[(int)front.X, (int)front.Y];
        var sd = shot[(int)side.X, (int)side.Y];
        Assert.True(f.g > f.r + 40 && f.g > f.b + 40, $"front face is {f}");
        Assert.True(sd.b > sd.r + 20 && sd.b > sd.g + 10, $"side face is {sd}");
        // The checker sprite, 128 px at the bottom right: its file's top-left square is the light one.
        var light = new Color(140 / 255f, 143 / 255f, 153 / 255f);
        var dark = new Color(102 / 255f, 105 / 255f, 115 / 255f);
        // The probes at 32 and 96 are a quarter and three quarters of 128. Rows count from the
        // bottom, so y0 + 96 is in the upper half, and a sprite drawn upside down would swap light
        // and dark.
        int x0 = shot.width - 20 - 128, y0 = 20;
        Assert.True(ScreenshotImage.Near(shot[x0 + 32, y0 + 96], light), "top left of the sprite");
        Assert.True(ScreenshotImage.Near(shot[x0 + 96, y0 + 96], dark), "top right of the sprite");
        Assert.True(ScreenshotImage.Near(shot[x0 + 32, y0 + 32], dark), "bottom left of the sprite");
        // The same sprite through the blur material: two taps of weight 1/4 on a flat square halve it, plus the red offset.
        var bx = shot.width / 2 + 36 - 64;
        // For red, 140 / 2 + 0.2 · 255 gives 121; green and blue come to about 71 and 76.
        var halved = new Color(light.r * 0.5f + 0.2f, light.g * 0.5f, light.b * 0.5f);
        Assert.True(ScreenshotImage.Near(shot[bx + 32, y0 + 96], halved), $"blurred sprite is {shot[bx + 32, y0 + 96]}");
    }

    [XvfbFact]
    public void ALineSubMeshIsDrawnAsLinesWithItsOwnMaterial()
    {
        var shot = Shoot("edges.png", "--scene", "RenderCheck");
        Screen.SetSize(shot.width, shot.height);
        var scene = RenderCheck("RenderCheck");
        var main = CameraNamed(scene, "Main Camera");
        var cube = scene.rootObjects[0].transform.Find("Edged")!;
        // The box starts inside out, with minimums at the far side and maximums at 0, so the first
        // projected corner inside the image sets all four.
        int x0 = shot.width, y0 = shot.height, x1 = 0, y1 = 0;
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the signs of x, y and z: i = 5 gives (0.3, −0.3,
            // 0.3), and 0 to 7 gives the eight corners.
            var corner = new Vector3((i & 1) != 0 ? 0.3f : -0.3f, (i & 2) != 0 ? 0.3f : -0.3f, (i & 4) != 0 ? 0.3f : -0.3f);
            var p = main.WorldToScreenPoint(cube.TransformPoint(corner));
            x0 = Math.Min(x0, (int)p.X);
            y0 = Math.Min(y0, (int)p.Y);
            x1 = Math.Max(x1, (int)p.X);
            y1 = Math.Max(y1, (int)p.Y);
        }
        int magenta = 0, blue = 0;
        // Two pixels are added for the width of the lines, then the box is held inside the image.
        // An x past the right edge would not fail in the indexer but could read a pixel of the
        // next row.
        for (var y = Math.Max(y0 - 2, 0); y <= Math.Min(y1 + 2, shot.height - 1); y++)
        {
            for (var x = Math.Max(x0 - 2, 0); x <= Math.Min(x1 + 2, shot.width - 1); x++)
            {
                var c = shot[x, y];
                if (c.r > 150 && c.b > 150 && c.g < 100)
                    magenta++;
                else if (c.b > c.r + 60 && c.b > c.g)
                    blue++;
            }
        }
        Assert.True(magenta > 50, $"only {magenta} pixels of the magenta edges");
        // Lines cover little of the cube. If the edge sub-mesh were filled as triangles, magenta
        // would grow at the expense of blue and break this ratio.
        Assert.True(blue > 20 * magenta, $"faces: {blue} blue pixels against {magenta} of edges");
    }

    [XvfbFact]
    public void ADiscParticleIsARoundDiscOfItsRadiusInPixelsAtItsDepth()
    {
        var shot = Shoot("sparks.png", "--scene", "RenderCheck");
        Screen.SetSize(shot.width, shot.height);
        var scene = RenderCheck("RenderCheck");
        var main = CameraNamed(scene, "Main Camera");
        var sparks = scene.rootObjects[0].transform.Find("Sparks")!.gameObject.GetComponent<Starlash.Demo.DiscParticles>()!;
        // Z is the depth by which the expected size is divided. The field of view is in degrees,
        // so π / 360 gives half of it in radians: 60° becomes 0.5236.
        var centre = main.WorldToScreenPoint(sparks.positions[0]);
        // r · h / (2 tan(fov / 2)) / z pixels.
        var expected = sparks.radius * shot.height / (2f * MathF.Tan(main.fieldOfView * MathF.PI / 360f)) / centre.Z;
        bool Cyan(int x, int y) => shot[x, y] is var c && c.g > 200 && c.b > 200 && c.r < 60;
        int cx = (int)centre.X, cy = (int)centre.Y;
        Assert.True(Cyan(cx, cy), "no particle at its centre");
        var up = 0;
        // Counts cyan pixels above the centre until the first of another colour; the loop below
        // does the same to the left.
        while (Cyan(cx, cy + up + 1))
            up++;
        var left = 0;
        while (Cyan(cx - left - 1, cy))
            left++;
        // Up and left are held to the same radius, so a stretched disc fails; 2 pixels allow for
        // the cut-off centre and the soft rim.
        Assert.InRange(up, expected - 2, expected + 2);
        Assert.InRange(left, expected - 2, expected + 2);
        // The triangle reaches twice the radius above the centre; the disc is cut out of it.
        Assert.True(ScreenshotImage.Near(shot[cx, cy + (int)(1.5f * expected)], main.backgroundColor), "the triangle's corner shows");
    }

    [XvfbFact]
    public void TheMainLightsShadowFallsOnReceiversOnly()
    {
        var shot = Shoot("shadows.png", "--scene", "ShadowCheck");
        Screen.SetSize(shot.width, shot.height);
        SceneManager.LoadScene("ShadowCheck", LoadSceneMode.Additive);
        var main = Camera.main!;
        // The light points straight down: each caster's shadow lies right under it, on the floor's top at y = 0.
        var under = main.WorldToScreenPoint(new Vector3(-1.5f, 0f, 0f));
        // A point of the same floor 1.2 further along z, out of the shadow, gives the lit
        // brightness that the other two are measured against.
        var beside = main.WorldToScreenPoint(new Vector3(-1.5f, 0f, 1.2f));
        var plain = main.WorldToScreenPoint(new Vector3(1.5f, 0f, 0f));
        var s = shot[(int)under.X, (int)under.Y];
        var lit = shot[(int)beside.X, (int)beside.Y];
        var p = shot[(int)plain.X, (int)plain.Y];
        // The limit is relative to the lit floor, so the test does not hang on the light's exact
        // strength.
        Assert.True(s.g < lit.g / 2, $"no shadow under the caster: {s} against {lit}");
        Assert.True(Math.Abs(p.g - lit.g) < 10, $"a floor that receives no shadows is darkened: {p} against {lit}");
    }

    [XvfbFact]
    public void LoopingPitchedSeekedPausedSoundsAndAnOutputRestartPlayThroughARealDeviceWithoutFaults()
    {
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        // Forty frames carry the run well past the restart in frame 12, so sounds also play on the
        // reopened output.
        var r = XvfbRun.Game(["--scene", "AudioCheck", "--frames", "40"], env: new Dictionary<string, string> { ["HOME"] = home });
        // Both streams are joined so that the checks find a fault whichever one it was written to.
        // Splitting at a text that occurs twice gives three parts, hence the count minus one.
        var output = r.Stdout + r.Stderr;
        Assert.True(r.ExitCode == 0, output);
        // Opened at start and again after the restart in frame 12.
        Assert.Equal(2, output.Split("Audio output ready").Length - 1);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("[exception]", output);
        Assert.DoesNotContain("WARNING: AUDIO", output);
    }

    [XvfbFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithTheReason()
    {
        // A plain file stands where the path needs a folder, so the save fails whatever rights the
        // user has.
        var file = dir.File("plain-file");
        File.WriteAllText(file, "");
        var r = XvfbRun.Game(["--demo", "--frames", "3", "--screenshot", Path.Combine(file, "shot.png")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"Could not save the screenshot to {Path.Combine(file, "shot.png")}", r.Stderr);
        // Shoot takes this word as the sign of success, so it must not be printed when nothing was
        // written.
        Assert.DoesNotContain("saved", r.Stdout);
        // The failure must be reported as an ordinary message and not surface as a logged
        // exception.
        Assert.DoesNotContain("[exception]", r.Stderr);
    }
}
