/*
 * Runs the built game scene and checks that a touch passes from the event system through the root
 * object to the main pointer, down and up.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class MainInputTests : GameFixture
{
    [Fact]
    public void A_touch_on_the_game_screen_reaches_the_main_pointer_through_the_root_object()
    {
        var main = GameScene.Build();
        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
        var pressed = true;
        // The lambda captures the variable pressed itself, so clearing it below turns the next
        // frame's report into a release.
        PlayerLoop.pollInput = () => EventSystem.SubmitPointer(3, at, pressed);
        RunFrames(1);

        var pointer = main.inputHandler!.MainPointer;
        Assert.True(pointer.Down);
        Assert.Equal(at, pointer.DownScreenPosition);

        pressed = false;
        RunFrames(1);
        Assert.False(pointer.Down);
        Assert.False(main.inputHandler.AnyDown);
    }
}
