using System.Globalization;
using System.Numerics;

namespace Starlash;

/// <summary>
/// A drag played without a mouse: the pointer goes down at <see cref="from"/> in frame <see cref="frame"/>,
/// moves in a straight line and goes up at <see cref="to"/> <see cref="frames"/> frames later. Positions are
/// pixels from the bottom-left corner, as the engine's pointer events carry them.
/// </summary>
internal readonly record struct ScriptedDrag(Vector2 from, Vector2 to, int frame, int frames)
{
    public const int DefaultFrames = 10;

    /// <summary>Frame of the release.</summary>
    public int EndFrame => frame + frames;

    /// <summary>Where the pointer is in frame <paramref name="f"/> (clamped to the drag's ends).</summary>
    public Vector2 PositionAt(int f)
    {
        var t = frames == 0 ? 1f : Math.Clamp((f - frame) / (float)frames, 0f, 1f);
        return Vector2.Lerp(from, to, t);
    }

    /// <summary>Parses <c>x0,y0,x1,y1@frame</c> or <c>x0,y0,x1,y1@frame:frames</c>.</summary>
    public static bool TryParse(string text, out ScriptedDrag drag, out string error)
    {
        drag = default;
        error = $"--drag needs x0,y0,x1,y1@frame[:frames] in pixels from the bottom-left, not '{text}'";
        var at = text.IndexOf('@');
        if (at < 0)
            return false;
        var xy = text[..at].Split(',');
        if (xy.Length != 4)
            return false;
        var c = new float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(xy[i], NumberStyles.Float, CultureInfo.InvariantCulture, out c[i]) || !float.IsFinite(c[i]))
                return false;
        }
        var when = text[(at + 1)..].Split(':');
        if (when.Length > 2 || !int.TryParse(when[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start) || start < 1)
            return false;
        var length = DefaultFrames;
        if (when.Length == 2 && (!int.TryParse(when[1], NumberStyles.None, CultureInfo.InvariantCulture, out length) || length < 1))
            return false;
        drag = new ScriptedDrag(new Vector2(c[0], c[1]), new Vector2(c[2], c[3]), start, length);
        error = "";
        return true;
    }
}
