/*
 * Checks that CutWarmUp.Run makes one real cut and then removes what it created, leaving the
 * active scene, its objects and its physics bodies as they were.
 */
using Engine;

[Collection("Engine")]
public sealed class CutWarmUpTests : GameFixture
{
    [Fact]
    public void The_warm_up_slices_a_body_and_leaves_no_trace_in_the_game()
    {
        var game = SceneManager.CreateScene("Game");
        SceneManager.SetActiveScene(game);
        var marker = new GameObject("Marker", game);
        // The counter is static and may already be above zero, so the difference is tested.
        var cuts = EnemyPart.cutsMade;

        Assert.True(CutWarmUp.Run());

        Assert.Equal(cuts + 1, EnemyPart.cutsMade);
        Assert.Same(game, SceneManager.activeScene);
        Assert.Same(game, Assert.Single(SceneManager.loadedScenes));
        Assert.Same(marker, Assert.Single(game.rootObjects));
        Assert.Equal(0, game.physicsScene.bodyCount);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }
}
