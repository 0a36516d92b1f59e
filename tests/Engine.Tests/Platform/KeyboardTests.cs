/*
 * Checks the input and application events that the player loop and the host drive. Frames plays
 * one scripted input poll per frame and records what a game would read from Keyboard; the second
 * test calls the Application notifications directly and counts what its listeners receive. Both
 * touch static engine state, which the FreshEngine field isolates for each test.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class KeyboardTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Runs frames whose input poll reports the given key states; returns what the game saw each frame.</summary>
    private static List<(bool Held, bool Down)> Frames(params Action[] polls)
    {
        var seen = new List<(bool, bool)>();
        // Declared outside the loop because the poll delegate captures it: when RunFrame calls
        // pollInput, it runs the entry for the current frame.
        var i = 0;
        PlayerLoop.pollInput = () => polls[i]();
        for (; i < polls.Length; i++)
        {
            PlayerLoop.RunFrame(1.0 / 60);
            seen.Add((Keyboard.GetKey(Key.Escape), Keyboard.GetKeyDown(Key.Escape)));
        }
        return seen;
    }

    [Fact]
    public void A_held_key_reads_down_in_its_first_frame_only_and_a_tap_inside_one_frame_still_counts()
    {
        Action hold = () => Keyboard.Submit(Key.Escape, true);
        Action release = () => Keyboard.Submit(Key.Escape, false);
        Action tap = () => Keyboard.Press(Key.Escape); // pressed and released between two polls
        // The tap in the fourth frame reads as down but not held, since the key is already up when
        // the game looks. The final hold counts as a new press because a release came before it.
        Assert.Equal([(true, true), (true, false), (false, false), (false, true), (false, false), (true, true)],
            Frames(hold, hold, release, tap, release, hold));
        // A key that was never pressed, the None value and a number outside the normal keys must
        // read as up, without throwing.
        Assert.False(Keyboard.GetKeyDown(Key.F11));
        Assert.False(Keyboard.GetKeyDown(Key.None));
        Assert.False(Keyboard.GetKeyDown((Key)999));
    }

    [Fact]
    public void Focus_changes_and_the_quit_are_announced_once_each_and_a_failing_listener_does_not_stop_the_others()
    {
        var focus = new List<bool>();
        var quits = 0;
        // The failing listeners are subscribed first, so the ones that record can be reached just
        // if the failure is caught per listener.
        Application.focusChanged += _ => throw new InvalidOperationException("listener fault");
        Application.focusChanged += focus.Add;
        Application.quitting += () => throw new InvalidOperationException("listener fault");
        Application.quitting += () => quits++;
        Assert.True(Application.isFocused);

        // Focus starts as true, so this call and the second false change nothing. Two real changes
        // remain, giving the list false, true.
        Application.SetFocused(true);
        Application.SetFocused(false);
        Application.SetFocused(false);
        Application.SetFocused(true);
        Application.NotifyQuitting();
        Application.NotifyQuitting();

        Assert.Equal([false, true], focus);
        Assert.Equal(1, quits);
        Assert.True(Application.isFocused);
    }
}
