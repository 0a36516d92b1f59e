namespace Engine;

/// <summary>
/// Finds what lies under a pointer. The event system asks every live raycaster for every pointer every frame,
/// so a raycaster also sees every pointer event. Subtypes that override <see cref="OnEnable"/> or
/// <see cref="OnDisable"/> must call the base, which registers the raycaster.
/// </summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>Appends the hits under the pointer to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera hits are seen from; between raycasters with cameras, the higher camera depth wins.</summary>
    public virtual Camera? eventCamera => null;

    /// <summary>Higher wins among raycasters (after camera depth).</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Higher wins among raycasters (after <see cref="sortOrderPriority"/>).</summary>
    public virtual int renderOrderPriority => int.MinValue;

    protected internal override void OnEnable() => EventSystem.AddRaycaster(this);

    protected internal override void OnDisable() => EventSystem.RemoveRaycaster(this);
}
