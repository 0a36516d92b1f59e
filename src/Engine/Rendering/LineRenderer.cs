using System.Numerics;

namespace Engine;

/// <summary>
/// A strip of camera-facing quads through a list of points, its width and colour blended from start to end.
/// Points are in world space, or in the object's local space when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] positions = Array.Empty<Vector3>();
    [SerializeField] private int count;

    public float startWidth = 1f;
    public float endWidth = 1f;
    /// <summary>Multiplies both widths.</summary>
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public LineRenderer() => shadowCastingMode = ShadowCastingMode.Off;

    /// <summary>Number of points; growing keeps existing points and adds zero points, 0 hides the line.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (var i = count; i < value; i++)
                positions[i] = Vector3.Zero;
            count = value;
        }
    }

    /// <summary>Incremented when points change, for back ends that cache the strip.</summary>
    public int version { get; private set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of {count}");
        positions[index] = position;
        version++;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of {count}");

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positions);
        version++;
    }

    public void SetPositions(Vector3[] points) => SetPositions((ReadOnlySpan<Vector3>)points);

    /// <summary>The current points (a view, no copy).</summary>
    public ReadOnlySpan<Vector3> GetPositions() => positions.AsSpan(0, count);

    /// <summary>Width at fraction <paramref name="t"/> (0 = start, 1 = end) of the line.</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f)) * widthMultiplier;

    /// <summary>Colour at fraction <paramref name="t"/> of the line.</summary>
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public override Bounds bounds
    {
        get
        {
            if (count == 0)
                return new Bounds(transform.position, default);
            var m = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(positions[0], m), default);
            for (var i = 1; i < count; i++)
                b.Encapsulate(Vector3.Transform(positions[i], m));
            var w = MathF.Max(startWidth, endWidth) * widthMultiplier;
            b.extents += new Vector3(w * 0.5f);
            return b;
        }
    }
}
