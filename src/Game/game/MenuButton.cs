using Engine;

/// <summary>
/// A menu entry: a panel with a caption, taken by a click (down and up over it) rather than a press, or from the
/// keyboard, and polled by its menu like any <see cref="DownButton"/>. Its colour shows whether it is the
/// keyboard's choice and whether it can be taken.
/// </summary>
public class MenuButton : DownButton, IPointerClickHandler
{
    // Slate plates on the charcoal panel; the keyboard's choice is the accent yellow with charcoal text.
    public static readonly Color NormalColor = new(0.24f, 0.27f, 0.35f, 1);
    public static readonly Color SelectedColor = GameScene.Accent;
    public static readonly Color DisabledColor = new(0.16f, 0.17f, 0.21f, 1);
    private static readonly Color DisabledText = new(0.5f, 0.52f, 0.56f, 1);

    public Image? background;
    public Text? caption;

    private bool selected;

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

    // A press alone takes nothing: the entry under the release counts, as in any desktop menu.
    public override void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData) => Click();

    public override void SetInteractable(bool value)
    {
        base.SetInteractable(value);
        Repaint();
    }

    private void Repaint()
    {
        if (background != null)
            background.color = !Interactable ? DisabledColor : selected ? SelectedColor : NormalColor;
        if (caption != null)
            caption.color = !Interactable ? DisabledText : selected ? GameScene.Ink : Color.white;
    }
}
