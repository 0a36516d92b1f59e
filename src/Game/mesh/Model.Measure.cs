using System.Numerics;
using Engine;

public sealed partial class Model
{
    /// <summary>Axis-aligned box of the position values; an empty model gives centre 0 and extents −float.MaxValue.</summary>
    // Halving before subtracting keeps the empty box's extents finite.
    public Bounds CalcBounds()
    {
        var mn = new Vector3(3.4028235e38f);
        var mx = new Vector3(-3.4028235e38f);
        for (var i = 0; i < positions.Count; i++)
        {
            mn = Vector3.Min(mn, positions[i].value);
            mx = Vector3.Max(mx, positions[i].value);
        }
        return new Bounds { center = (mn + mx) * 0.5f, extents = mx * 0.5f - mn * 0.5f };
    }

    /// <summary>Largest distance from <paramref name="p"/> to a position value; 0 for an empty model.</summary>
    public float CalcMaxDistanceFrom(Vector3 p)
    {
        var max = 0f;
        for (var i = 0; i < positions.Count; i++)
            max = MathF.Max(max, Vector3.Distance(p, positions[i].value));
        return max;
    }

    /// <summary>Sum of the faces' consecutive-corner triangle areas.</summary>
    public float CalcSurfaceArea()
    {
        var sum = 0f;
        for (var i = 0; i < faces.Count; i++)
            sum += faces[i].CalcSurfaceArea();
        return sum;
    }

    /// <summary>Whether <see cref="Face.IsConvex"/> holds for every face.</summary>
    public bool IsAllFaceConvex()
    {
        for (var i = 0; i < faces.Count; i++)
        {
            if (!faces[i].IsConvex())
                return false;
        }
        return true;
    }
}
