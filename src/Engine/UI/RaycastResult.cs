using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>One hit of a raycaster under a pointer; the event system sorts hits to find the topmost.</summary>
public struct RaycastResult
{
    /// <summary>The object hit; events go to it or its nearest ancestor that handles them.</summary>
    public GameObject? gameObject;
    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? module;
    /// <summary>Distance from the event camera (world units); nearer wins among otherwise equal hits.</summary>
    public float distance;
    /// <summary>Order of the hit within its raycaster's results.</summary>
    public float index;
    /// <summary>Drawing depth among a canvas's graphics: deeper (drawn later) wins.</summary>
    public int depth;
    public int sortingLayer;
    /// <summary>Higher wins.</summary>
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    public readonly bool isValid => module != null && gameObject != null;

    public override readonly string ToString() => isValid ? string.Create(CultureInfo.InvariantCulture, $"{gameObject!.name} by {module!.GetType().Name} at {distance}") : "(none)";
}
