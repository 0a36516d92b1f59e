using System.Numerics;
using Engine;

namespace Vornak;

/// <summary>
/// A secret tap code: the screen is a 3 × 3 keypad (1 bottom left, 3 bottom right, 9 top right) and the last
/// taps spelling <see cref="password"/> run <see cref="onMatch"/>. A raycaster, so it sees every pointer
/// event without taking any.
/// </summary>
public class HiddenCommand : BaseRaycaster
{
    /// <summary>Digits 1 to 9; empty never matches. Build configuration, never logged.</summary>
    public string password = "";
    public Camera? camera;
    public Action? onMatch;

    private string? code;
    private char[]? word;
    private bool down;
    private string? wokenFor;

    public override Camera? eventCamera => camera;

    private void Wake()
    {
        wokenFor = password;
        // Nine spaces cannot be tapped, so an unset code never matches.
        code = string.IsNullOrEmpty(password) ? "         " : password;
        word = new char[code.Length];
        Array.Fill(word, ' ');
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results) =>
        OnPointer(eventData.position, eventData.pressed);

    /// <summary>One pointer event: a new press at a screen position (pixels from the bottom left) types its cell's digit.</summary>
    public void OnPointer(Vector2 position, bool pressed)
    {
        // Wakes at the first event, and again when the code was set after that.
        if (word == null || code == null || !ReferenceEquals(wokenFor, password))
            Wake();
        if (pressed && !down)
        {
            var col = (int)MathF.Floor(3 * position.X / Screen.width);
            var row = (int)MathF.Floor(3 * position.Y / Screen.height);
            if (col is >= 0 and <= 2 && row is >= 0 and <= 2)
            {
                Array.Copy(word!, 1, word!, 0, word!.Length - 1);
                word[^1] = (char)('1' + 3 * row + col);
                if (word.AsSpan().SequenceEqual(code))
                    onMatch?.Invoke();
            }
        }
        down = pressed;
    }
}
