using System.Numerics;
using Engine;

namespace Vornak;

public partial class PhysicCameraController
{
    /// <summary>
    /// The camera pose, looking along <paramref name="forward"/>, from which every point lies on screen within the
    /// margins (fractions of the screen) and the outermost points touch them; the goals are not changed.
    /// </summary>
    public void FitByMoveCalcOnly(out Vector3 position, out Quaternion rotation, Vector3 forward,
        float top, float bottom, float left, float right, List<Vector3> points)
    {
        if (camera == null)
        {
            position = positionGoal;
            rotation = rotationGoal;
            return;
        }
        FitByMove(out position, out rotation, camera, upVectorHint, forward, top, bottom, left, right, points);
    }

    /// <summary>As <see cref="FitByMoveCalcOnly"/>, written into the goals.</summary>
    public void FitByMove(Vector3 forward, float top, float bottom, float left, float right, List<Vector3> points) =>
        FitByMoveCalcOnly(out positionGoal, out rotationGoal, forward, top, bottom, left, right, points);

    /// <summary>
    /// Framing from the camera's current position: the offset, in the frame looking along
    /// <paramref name="forward"/>, that puts the right- and leftmost points on the side margins and the top- and
    /// bottommost on the others, backed off to whichever pair needs more distance. No points: the camera's position.
    /// </summary>
    public static void FitByMove(out Vector3 positionGoal, out Quaternion rotationGoal, Camera camera, Vector3 upVectorHint,
        Vector3 forward, float top, float bottom, float left, float right, List<Vector3> points)
    {
        var c = camera.transform.position;
        var frame = MathEx.LookRotation(forward, Vector3.UnitY);
        var toFrame = Quaternion.Inverse(frame);
        var t = MathF.Tan(camera.fieldOfView * 0.5f * MathEx.Deg2Rad);
        var tx = t * camera.aspect;

        float xR = 0, zR = 0, xL = 0, zL = 0, yT = 0, zT = 0, yB = 0, zB = 0;
        float bestR = float.NegativeInfinity, bestL = float.PositiveInfinity;
        float bestT = float.NegativeInfinity, bestB = float.PositiveInfinity;
        for (var i = 0; i < points.Count; i++)
        {
            var v = Vector3.Transform(points[i] - c, toFrame);
            if (v.X - tx * v.Z > bestR)
            {
                bestR = v.X - tx * v.Z;
                xR = v.X;
                zR = v.Z;
            }
            if (v.X + tx * v.Z < bestL)
            {
                bestL = v.X + tx * v.Z;
                xL = v.X;
                zL = v.Z;
            }
            if (v.Y - t * v.Z > bestT)
            {
                bestT = v.Y - t * v.Z;
                yT = v.Y;
                zT = v.Z;
            }
            if (v.Y + t * v.Z < bestB)
            {
                bestB = v.Y + t * v.Z;
                yB = v.Y;
                zB = v.Z;
            }
        }

        var kL = (2 * left - 1) * tx;
        var kR = (1 - 2 * right) * tx;
        var kB = (2 * bottom - 1) * t;
        var kT = (1 - 2 * top) * t;
        var aR = xR - kR * zR;
        var aL = xL - kL * zL;
        var x = (kL * aR - kR * aL) / (kL - kR);
        var zx = (aR - aL) / (kL - kR);
        var aT = yT - kT * zT;
        var aB = yB - kB * zB;
        var y = (kB * aT - kT * aB) / (kB - kT);
        var zy = (aT - aB) / (kB - kT);
        var z = MathF.Min(zx, zy);

        positionGoal = c + Vector3.Transform(new Vector3(x, y, z), frame);
        rotationGoal = MathEx.LookRotation(forward, upVectorHint);
    }
}
