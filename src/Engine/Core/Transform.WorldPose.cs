using System.Numerics;

namespace Engine;

public partial class Transform
{
    /// <summary>
    /// The world matrix's scale when it is the same on every axis all the way up (a rotation, a translation and
    /// one factor); 0 otherwise. Valid while the world values are.
    /// </summary>
    private float worldUniformScale = 1f;

    /// <summary>
    /// Counts changes of this transform's own local values or parent (not those of its ancestors); lets caches of
    /// a pose relative to an ancestor (a collider's place on its body) notice that it moved.
    /// </summary>
    internal int localVersion { get; private set; }

    /// <summary>
    /// Sets world position and rotation like <see cref="SetPositionAndRotation"/>, for a writer that does so for many
    /// objects every step (the physics world after each step). Under a parent scaled alike on every axis the local
    /// position comes from the parent's rotation rather than from an inverted matrix. The world values are brought
    /// up to date at once, so a child set next finds its parent's.
    /// </summary>
    internal void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        var p = parent;
        if (p == null)
        {
            localPositionValue = worldPosition;
            localRotationValue = worldRotation;
        }
        else
        {
            p.UpdateWorld();
            var scale = p.worldUniformScale;
            if (scale == 0f)
            {
                SetPositionAndRotation(worldPosition, worldRotation);
                UpdateWorld();
                return;
            }
            var toParent = Quaternion.Conjugate(p.worldRotation);
            localPositionValue = Vector3.Transform(worldPosition - p.localToWorld.Translation, toParent) / scale;
            localRotationValue = Quaternion.Normalize(toParent * worldRotation);
        }
        MarkDirty();
        UpdateWorld();
    }
}
