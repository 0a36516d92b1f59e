namespace Engine;

// Hooks for building object trees outside any scene (Instantiate, template and scene loaders).
// Nothing here runs callbacks: a detached tree stays inert until it is placed in a loaded scene.

public sealed partial class GameObject
{
    /// <summary>Sets the own active flag without recomputing liveness (the object is detached).</summary>
    internal void SetActiveSelfDetached(bool value) => activeSelfValue = value;

    /// <summary>Attaches a component without waking it (the object is detached).</summary>
    internal void AttachComponentDetached(Component c)
    {
        if (c is Transform)
            throw new ArgumentException("An object has exactly one transform");
        AttachComponent(c);
    }

    /// <summary>Swaps the transform for a subtype without callbacks (the object is detached).</summary>
    internal Transform ReplaceTransformDetached(Type type) => (Transform)ReplaceTransform(type);
}

public partial class Transform
{
    /// <summary>Appends a detached root as the last child without scene or liveness bookkeeping.</summary>
    internal void AppendChildDetached(Transform child)
    {
        if (child.parent != null || child.gameObject.scene != null)
            throw new InvalidOperationException($"{child.name} is not a detached root");
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>Copies the local pose of another transform.</summary>
    internal void CopyLocalPose(Transform source)
    {
        localPositionValue = source.localPositionValue;
        localRotationValue = source.localRotationValue;
        localScaleValue = source.localScaleValue;
        MarkDirty();
    }
}

public abstract partial class Component
{
    /// <summary>Sets the enabled flag without recomputing liveness (the object is detached).</summary>
    internal void SetEnabledDetached(bool value) => enabledSelf = value;
}
