using System.Globalization;
using Engine;

namespace Starlash;

/// <summary>A key press played without a keyboard: <see cref="key"/> goes down and up in frame <see cref="frame"/>.</summary>
internal readonly record struct ScriptedKey(Key key, int frame)
{
    /// <summary>Names a script may use, as <c>--key</c> takes them.</summary>
    public static string KeyNames => string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)));

    /// <summary>Parses <c>NAME@frame</c>, the name in any case (<c>Escape@30</c>, <c>f3@1</c>).</summary>
    public static bool TryParse(string text, out ScriptedKey key, out string error)
    {
        key = default;
        error = $"--key needs NAME@frame with a name among {KeyNames}, not '{text}'";
        var at = text.IndexOf('@');
        // Only a plain name: a number, or names joined by commas, would name a key by its value.
        if (at <= 0 || !char.IsLetter(text[0]) || !text[..at].All(char.IsLetterOrDigit)
            || !Enum.TryParse<Key>(text[..at], true, out var k) || k == Key.None || !Enum.IsDefined(k)
            || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return false;
        key = new ScriptedKey(k, frame);
        error = "";
        return true;
    }

    /// <summary>Presses the keys due in this frame (call from the loop's input poll).</summary>
    public static void PressDue(List<ScriptedKey> keys)
    {
        var frame = Time.frameCount;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].frame == frame)
                Keyboard.Press(keys[i].key);
        }
    }
}
