namespace Engine;

/// <summary>
/// Something a canvas draws over its rectangle transform's rectangle, tinted by <see cref="color"/> (alpha
/// included). When <see cref="raycastTarget"/> is set it is what a <see cref="GraphicRaycaster"/> hits.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Receives pointer hits.</summary>
    public bool raycastTarget = true;
    /// <summary>Material drawn with; none for the back end's default UI material.</summary>
    public Material? material;

    /// <summary>The element's rectangle (the object's transform when it is a rectangle transform).</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas on this object or its ancestors, or none.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>(true);

    /// <summary>Sets <see cref="color"/>'s alpha, keeping its colour.</summary>
    public void SetAlpha(float alpha) => color = new Color(color.r, color.g, color.b, alpha);

    /// <summary>Sets the rectangle's size to the content's own size, where the content has one.</summary>
    public virtual void SetNativeSize() { }

    protected internal override void Awake()
    {
        // UI elements live in rectangles; one added to a plain object gets it here.
        if (transform is not RectTransform)
            gameObject.AddComponent<RectTransform>();
    }
}
