namespace Engine;

/// <summary>The keys the game and its host react to.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Up,
    Down,
    F3,
    F11,
}

/// <summary>
/// The keyboard as the game polls it. The input back end reports, once per frame in the input poll, which keys
/// are held (<see cref="Submit"/>) and which were pressed since the last poll (<see cref="Press"/>, so a tap
/// shorter than a frame still counts); a script presses keys the same way. The player loop starts each frame
/// with <see cref="NextFrame"/>, so a key reads as pressed in exactly one frame.
/// </summary>
public static class Keyboard
{
    private static readonly int count = Enum.GetValues<Key>().Length;
    private static readonly bool[] held = new bool[count];
    private static readonly bool[] heldBefore = new bool[count];
    private static readonly bool[] pressed = new bool[count];

    static Keyboard() => EngineState.Register(Reset);

    /// <summary>The key is held down in this frame.</summary>
    public static bool GetKey(Key key) => Valid(key) && held[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => Valid(key) && (pressed[(int)key] || (held[(int)key] && !heldBefore[(int)key]));

    /// <summary>Reports whether the key is held; call it from the input poll.</summary>
    public static void Submit(Key key, bool down)
    {
        if (Valid(key))
            held[(int)key] = down;
    }

    /// <summary>Reports a press of the key since the last poll, whether or not it is still held.</summary>
    public static void Press(Key key)
    {
        if (Valid(key))
            pressed[(int)key] = true;
    }

    /// <summary>Forgets this frame's presses; the player loop calls it before the input poll.</summary>
    internal static void NextFrame()
    {
        Array.Copy(held, heldBefore, count);
        Array.Clear(pressed);
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < count;

    private static void Reset()
    {
        Array.Clear(held);
        Array.Clear(heldBefore);
        Array.Clear(pressed);
    }
}
