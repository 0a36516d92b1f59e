using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// A button that reacts on pointer down and is polled: a press is consumed once by <see cref="PopClicked"/>.
/// </summary>
public class DownButton : Component, IPointerDownHandler
{
    public static readonly Color InteractableTint = new(1, 1, 1, 1);
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1);

    public Graphic? graphic;
    public bool interactable = true;

    private bool clicked;

    public bool Visible => gameObject.activeSelf;

    public bool Interactable => interactable;

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Stores the flag and tints the graphic white when interactable, grey when not.</summary>
    public virtual void SetInteractable(bool value)
    {
        interactable = value;
        if (graphic != null)
            graphic.color = value ? InteractableTint : DisabledTint;
    }

    /// <summary>A press on the button; ignored while not interactable.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => Click();

    /// <summary>Counts as pressed, unless not interactable.</summary>
    public void Click()
    {
        if (interactable)
            clicked = true;
    }

    /// <summary>Whether the button was pressed since the last call.</summary>
    public bool PopClicked()
    {
        var c = clicked;
        clicked = false;
        return c;
    }
}
