/*
 * Plays the game from its root object with simulated pointer input. The test builds the scene,
 * steps frames until a level is loaded, lets it run for a while, then feeds a swipe through the
 * input hook as further frames pass. It follows the outcome from the cut and the hit-stop to the
 * saved level index and the next level.
 */
using System.Numerics;
using Engine;

/// <summary>The game played through its root object: a swipe across the first level's humanoid clears the level.</summary>
[Collection("Engine")]
public sealed class LevelPlayTests : GameFixture
{
    [Fact]
    public void A_swipe_across_the_humanoid_slices_it_clears_the_level_with_hit_stop_and_the_next_level_follows()
    {
        var main = GameScene.Build();
        RunUntil(() => main.CurrentLevel != null, 200);
        var level = main.CurrentLevel!;
        var enemy = Assert.IsType<Enemy>(Assert.Single(level.Enemies));
        RunFrames(60);
        Assert.False(level.End);

        // A third of the screen's width across the chest, from left to right and slightly down.
        var chest = main.mainCamera!.WorldToScreenPoint(enemy.CenterBodyPosition + new Vector3(0, 0.4f, 0));
        var half = Screen.width / 6f;
        var from = new Vector2(chest.X - half, chest.Y + 30);
        var to = new Vector2(chest.X + half, chest.Y - 30);
        // The swipe begins on the next frame and sends 11 samples, from start to start + 10. Only
        // the last one, at `to`, passes false, so the pointer is let go there.
        var start = Time.frameCount + 1;
        const int length = 10;
        PlayerLoop.pollInput = () =>
        {
            var f = Time.frameCount;
            if (f >= start && f <= start + length)
                EventSystem.SubmitPointer(1000, Vector2.Lerp(from, to, (f - start) / (float)length), f < start + length);
        };

        // Counted before the swipe, because a cut adds EnemyPart components under the same enemy
        // object.
        var parts = enemy.gameObject.GetComponentsInChildren<EnemyPart>().Count;
        var hitStop = 0f;
        // Stops on the frame that ends the level; the limit of 300 lets a missed swipe reach the
        // asserts below.
        for (var i = 0; i < 300 && !level.End; i++)
            RunFrames(1);
        // Hit-stop requests take effect after their delay.
        for (var i = 0; i < 20; i++)
        {
            RunFrames(1);
            hitStop = MathF.Max(hitStop, main.HitStop.hitStopPower);
        }

        Assert.True(level.Cleared, $"enemy alive: {enemy.Alive}, at {enemy.CenterBodyPosition}");
        Assert.False(enemy.Alive);
        Assert.True(enemy.gameObject.GetComponentsInChildren<EnemyPart>().Count > parts, "a piece was cut off");
        Assert.True(hitStop > 0, "the kill slowed the game down");
        RunUntil(() => main.CurrentLevel != level, 600);
        Assert.Equal(1, main.SaveData.LevelIndex);
        Assert.True(HasLog(LogType.Log, "Load Level: 1 "));
        Assert.NotEmpty(main.CurrentLevel!.Enemies);
        Assert.False(main.CurrentLevel.End);
    }
}
