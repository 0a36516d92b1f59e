using Engine;

namespace Starlash.Tests;

/// <summary>What the overlay shows in a window: the bullet wheel over a still of the game.</summary>
[Collection("Engine")]
public sealed class OverlayLookTests : IDisposable
{
    private readonly TempFolder dir = new("overlay");

    public void Dispose() => dir.Dispose();

    [XvfbFact]
    public void TheWheelStandsOverTheBlurredStillOfTheGameNotABareBackground()
    {
        // Level 26 of table 41: every bullet unlocked, so the bullet button in the top-left corner opens the wheel.
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var record = new Vornak.HyperCasual.SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_41", "AdInterval_60", "LevelIndexView_20", "Vibration_null"],
            userData = JsonUtility.ToJson(new SaveData { levelIndex = 25, usingBulletName = "Shuriken", unlockedBulletNames = ["Shuriken"] }),
        };
        var store = new KeyValueStore(Path.Combine(data, PlayerPrefs.FileName));
        store.SetString(Vornak.HyperCasual.SystemService.SaveDataKey, JsonUtility.ToJson(record));
        store.Save();
        const int width = 540, height = 960;
        var inset = (int)(GameScene.CornerButtonInset * width / GameScene.CanvasShortSide);
        var path = dir.File("wheel.png");
        var r = XvfbRun.Game(["--frames", "90", "--size", $"{width}x{height}", "--screenshot", path, "--data-dir", data,
            "--drag", $"{inset},{height - inset},{inset},{height - inset}@50:2"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var shot = new ScreenshotImage(path);

        // The overlay camera's own clear colour shows only where nothing is drawn over it: the backdrop covers it all.
        var clear = new Color(0.1f, 0.1f, 0.12f);
        int bare = 0, sampled = 0;
        for (var y = 0; y < shot.height; y += 4)
        {
            for (var x = 0; x < shot.width; x += 4, sampled++)
            {
                if (ScreenshotImage.Near(shot[x, y], clear, 3))
                    bare++;
            }
        }
        Assert.True(bare < sampled / 20, $"{bare} of {sampled} sampled pixels are the overlay's bare background");
        // The still shows the level: its sky above, its ground below.
        var top = shot[8, shot.height - 8];
        var bottom = shot[8, 8];
        Assert.True(Math.Abs(top.r - bottom.r) + Math.Abs(top.g - bottom.g) + Math.Abs(top.b - bottom.b) > 20,
            $"the backdrop is flat: {top} at the top, {bottom} at the bottom");
    }
}
