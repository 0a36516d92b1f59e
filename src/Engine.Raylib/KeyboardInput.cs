using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Reports the window's keys to the engine's keyboard each frame: which are held, and every press raylib queued
/// since the last poll (a tap shorter than a frame leaves no held state behind, but it is in the queue).
/// </summary>
internal static class KeyboardInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.F3, KeyboardKey.F3),
        (Key.F11, KeyboardKey.F11),
    ];

    public static void Poll()
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            // Two raylib keys may share one of ours (both Enter keys): held when either is.
            if (i == 0 || Keys[i - 1].Key != Keys[i].Key)
                Keyboard.Submit(Keys[i].Key, false);
            if (RL.IsKeyDown(Keys[i].Raylib))
                Keyboard.Submit(Keys[i].Key, true);
        }
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            for (var i = 0; i < Keys.Length; i++)
            {
                if ((int)Keys[i].Raylib == code)
                    Keyboard.Press(Keys[i].Key);
            }
        }
    }
}
