using Engine;

/// <summary>
/// A menu entry: a panel with a caption, chosen by a click (down and up over it) or from the keyboard, and
/// polled by its menu. Its colour shows whether it is the keyboard's choice and whether it can be chosen.
/// </summary>
public class MenuButton : Component, IPointerClickHandler
{
    public static readonly Color NormalColor = new(0.2f, 0.24f, 0.32f, 1);
    public static readonly Color SelectedColor = new(0.33f, 0.5f, 0.8f, 1);
    public static readonly Color DisabledColor = new(0.16f, 0.17f, 0.2f, 1);

    public Image? background;
    public Text? caption;

    private bool clicked;
    private bool interactable = true;
    private bool selected;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Repaint();
        }
    }

    /// <summary>The keyboard's current choice.</summary>
    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            Repaint();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
            clicked = true;
    }

    /// <summary>Chosen from the keyboard; ignored while not interactable.</summary>
    public void Press()
    {
        if (interactable)
            clicked = true;
    }

    /// <summary>Whether it was chosen since the last call.</summary>
    public bool PopClicked()
    {
        var c = clicked;
        clicked = false;
        return c;
    }

    private void Repaint()
    {
        if (background != null)
            background.color = !interactable ? DisabledColor : selected ? SelectedColor : NormalColor;
        if (caption != null)
            caption.color = interactable ? Color.white : new Color(0.5f, 0.52f, 0.56f, 1);
    }
}
