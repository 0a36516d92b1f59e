using Engine;

namespace Starlash.Tests;

/// <summary>What the game itself shows in a window: its lighting scenes composed around the arena.</summary>
[Collection("Engine")]
public sealed class GameLookTests : IDisposable
{
    private readonly TempFolder dir = new("look");

    public void Dispose() => dir.Dispose();

    // A first start already assigned to level table 41, whose first levels are lit by day.
    private static void DayLevelSave(string folder, int msaa)
    {
        Directory.CreateDirectory(folder);
        var record = new Vornak.HyperCasual.SystemService.SaveData
        {
            testGroupAssigned = true,
            msaa = msaa,
            testGroupValues = ["LevelTable_41", "AdInterval_60", "LevelIndexView_20", "Vibration_null"],
            userData = JsonUtility.ToJson(new SaveData { usingBulletName = "Shuriken", unlockedBulletNames = ["Shuriken"] }),
        };
        var store = new KeyValueStore(Path.Combine(folder, PlayerPrefs.FileName));
        store.SetString(Vornak.HyperCasual.SystemService.SaveDataKey, JsonUtility.ToJson(record));
        store.Save();
    }

    [XvfbTheory]
    [InlineData(540, 960, 1, 60)]
    [InlineData(1280, 720, 1, 60)]
    // Anti-aliased: resolved into the window, and (a render size rounded up from the window's) into the scaled picture.
    [InlineData(540, 960, 2, 60)]
    [InlineData(542, 962, 4, 60)]
    // The frame in which the anti-aliasing warm-up resolves its 2x picture into the window.
    [InlineData(540, 960, 1, 26)]
    public void TheFirstLevelStandsOnLandUnderAGradientSkyWithNoVoidShowing(int width, int height, int msaa, int frames)
    {
        var path = dir.File($"level-{width}x{height}-{msaa}-{frames}.png");
        var data = dir.File($"data-{width}x{height}-{msaa}-{frames}");
        DayLevelSave(data, msaa);
        var r = XvfbRun.Game(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", $"{width}x{height}", "--screenshot", path, "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var shot = new ScreenshotImage(path);
        // The camera's plain background would show wherever neither sky nor land is drawn.
        var background = new Color(0.16f, 0.18f, 0.24f);
        var voidPixels = 0;
        for (var y = 0; y < shot.height; y += 2)
        {
            for (var x = 0; x < shot.width; x += 2)
            {
                if (ScreenshotImage.Near(shot[x, y], background, 4))
                    voidPixels++;
            }
        }
        Assert.True(voidPixels < shot.width * shot.height / 4 / 200, $"{voidPixels} sampled pixels show the bare background");
        // Along the left edge: sky at the top, a different sky lower down (a gradient), land at the bottom.
        var top = shot[4, shot.height - 4];
        var lower = shot[4, shot.height * 55 / 100];
        var bottom = shot[4, 4];
        Assert.True(Math.Abs(top.r - lower.r) + Math.Abs(top.g - lower.g) + Math.Abs(top.b - lower.b) > 30, $"the sky is flat: {top} and {lower}");
        Assert.True(Math.Abs(bottom.r - top.r) + Math.Abs(bottom.g - top.g) + Math.Abs(bottom.b - top.b) > 30, $"no land below the sky: {bottom}");
    }
}
