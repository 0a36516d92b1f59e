using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the hierarchy.
/// World values are cached and recomputed lazily after a change of this transform or an ancestor.
/// World conventions: x right, y up, z forward; rotations are left-handed (a positive turn about y
/// takes forward to right). Matrices follow System.Numerics: row vectors, <c>v * M</c>.
/// </summary>
public partial class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    /// <summary>The parent transform, or none for a root.</summary>
    public Transform? parent { get; private set; }

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null)
                t = t.parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Counts re-parenting anywhere; lets caches keyed on the hierarchy (physics body ownership) notice changes.</summary>
    internal static int hierarchyVersion;

    /// <summary>Set whenever this transform's world pose may have changed; cleared by whoever reads it.</summary>
    public bool hasChanged = true;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathEx.ToEulerDegrees(localRotationValue);
        set => localRotation = MathEx.FromEulerDegrees(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => MathEx.ToEulerDegrees(rotation);
        set => rotation = MathEx.FromEulerDegrees(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set => localRotation = parent == null
            ? value
            : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    /// <summary>
    /// World scale as far as a scale vector can express it (exact without skew): the local scale times the
    /// parent's world scale along the axes this transform lies on, so a child turned a quarter turn under a
    /// non-uniformly scaled parent takes the parent's scale of the axis it is turned onto. Under a uniformly
    /// scaled parent this is the plain product, bit for bit, whatever the rotation.
    /// </summary>
    public Vector3 lossyScale => parent == null
        ? localScaleValue
        : localScaleValue * ScaleAlongAxes(parent.lossyScale, localRotationValue);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (parent == null)
        {
            localPositionValue = worldPosition;
            localRotationValue = worldRotation;
        }
        else
        {
            localPositionValue = parent.InverseTransformPoint(worldPosition);
            localRotationValue = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * worldRotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPositionValue = pos;
        localRotationValue = rot;
        MarkDirty();
    }

    /// <summary>Local space to world space (row-vector convention: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Unit z axis in world space.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>Unit y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Unit x axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>A local point in world space (rotation, scale and position).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>A local direction in world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>A world direction in local space: rotation only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>A local vector in world space: rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    /// <summary>A world vector in local space: rotation and scale, no position.</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Rotates so that forward points at the target, up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() > 1e-12f)
            rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => position += worldOffset;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotationValue * MathEx.FromEulerDegrees(eulerDegrees));

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept (local values change);
    /// without it the local values are kept (the world pose changes). A root joins or leaves its scene's roots.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent {name} under its own descendant {newParent!.name}");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        hierarchyVersion++;
        var oldScene = gameObject.scene;
        if (parent != null)
            parent.children.Remove(this);
        else
            oldScene?.RemoveRootObject(gameObject);
        parent = newParent;
        Scene? newScene;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newScene = newParent.gameObject.scene;
        }
        else
        {
            newScene = oldScene;
            newScene?.AddRootObject(gameObject);
        }
        if (worldPositionStays)
            KeepWorldPose(worldPos, worldRot, worldScale, newParent);
        MarkDirty();
        if (newScene != gameObject.scene)
            gameObject.SetSceneRecursive(newScene);
        gameObject.RefreshLiveTree();
    }

    public int GetSiblingIndex() => parent == null
        ? gameObject.scene?.IndexOfRoot(gameObject) ?? 0
        : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
            return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The direct child with the given name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                if (t.children[i].gameObject.name == part)
                {
                    next = t.children[i];
                    break;
                }
            }
            if (next == null)
                return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Moves pose and hierarchy from the transform this one replaces (a rectangle transform added later).</summary>
    internal virtual void TakeOver(Transform old)
    {
        localPositionValue = old.localPositionValue;
        localRotationValue = old.localRotationValue;
        localScaleValue = old.localScaleValue;
        parent = old.parent;
        if (parent != null)
            parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        for (var i = 0; i < children.Count; i++)
            children[i].parent = this;
        old.children.Clear();
        MarkDirty();
    }

    /// <summary>Removes this transform from its parent during destruction.</summary>
    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
    }

    private void MarkDirty()
    {
        localVersion++;
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        if (worldDirty && hasChanged)
            return;
        worldDirty = true;
        hasChanged = true;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkWorldDirty();
        OnTransformChanged();
    }

    /// <summary>Hook for subtypes that keep derived data (rectangle layout).</summary>
    protected virtual void OnTransformChanged() { }

    private void UpdateWorld()
    {
        if (!worldDirty)
            return;
        // Scale, then rotation, then translation, built in place: the same values as multiplying the three matrices.
        var local = Matrix4x4.CreateFromQuaternion(localRotationValue);
        var s = localScaleValue;
        local.M11 *= s.X;
        local.M12 *= s.X;
        local.M13 *= s.X;
        local.M21 *= s.Y;
        local.M22 *= s.Y;
        local.M23 *= s.Y;
        local.M31 *= s.Z;
        local.M32 *= s.Z;
        local.M33 *= s.Z;
        local.Translation = localPositionValue;
        var uniform = s.X == s.Y && s.Y == s.Z ? s.X : 0f;
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotationValue;
            worldUniformScale = uniform;
        }
        else
        {
            localToWorld = local * parent.localToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.rotation * localRotationValue);
            worldUniformScale = uniform * parent.worldUniformScale;
        }
        worldDirty = false;
    }

    /// <summary>
    /// Local values that give the same world pose under <paramref name="newParent"/>. A parent that cannot
    /// be inverted (a zero scale) cannot host that pose; the local values are kept then.
    /// </summary>
    private void KeepWorldPose(Vector3 worldPos, Quaternion worldRot, Vector3 worldScale, Transform? newParent)
    {
        if (newParent == null)
        {
            localPositionValue = worldPos;
            localRotationValue = worldRot;
            localScaleValue = worldScale;
            return;
        }
        if (!Matrix4x4.Invert(newParent.localToWorldMatrix, out var toParent))
            return;
        localPositionValue = Vector3.Transform(worldPos, toParent);
        localRotationValue = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
        var along = ScaleAlongAxes(newParent.lossyScale, localRotationValue);
        localScaleValue = new Vector3(SafeDiv(worldScale.X, along.X), SafeDiv(worldScale.Y, along.Y), SafeDiv(worldScale.Z, along.Z));
    }

    /// <summary>A parent's scale as seen along each local axis of a child with the given local rotation.</summary>
    private static Vector3 ScaleAlongAxes(Vector3 parentScale, Quaternion localRotation)
    {
        if (parentScale.X == parentScale.Y && parentScale.Y == parentScale.Z)
            return parentScale;
        return new Vector3(
            Along(parentScale, Vector3.Transform(Vector3.UnitX, localRotation)),
            Along(parentScale, Vector3.Transform(Vector3.UnitY, localRotation)),
            Along(parentScale, Vector3.Transform(Vector3.UnitZ, localRotation)));
    }

    /// <summary>Scale met by a unit direction: its squared components weight the axis scales.</summary>
    private static float Along(Vector3 s, Vector3 d) => s.X * d.X * d.X + s.Y * d.Y * d.Y + s.Z * d.Z * d.Z;

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
