/*
 * Builds UI objects from code, each method returning the component its caller goes on to configure
 * or poll. Every element starts in Rect, which creates and parents the object; Panel, Label,
 * Button and Toggle then add graphics and input components to it. No state is kept here, so the
 * caller holds on to what it gets back.
 */
using System.Numerics;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>Small builders for the kit's code-made UI (debug menu, FPS view) on a canvas laid out for 1080 × 1920.</summary>
internal static class ServiceUi
{
    /// <summary>
    /// With equal anchors, size is the element's real size; with anchors apart, it is added to the
    /// span between them, so anchors 0 to 1 with size zero fill the parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        // Must come before the cast below: adding a RectTransform replaces the plain Transform a
        // new object starts with.
        go.AddComponent<RectTransform>();
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(name, parent, anchorMin, anchorMax, position, size).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var top = new Vector2(0.5f, 1);
        var rt = Rect(name, parent, top, top, position, size);
        rt.pivot = top; // placed by its top edge
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = Color.white;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>
    /// Unlike Label, this leaves the pivot alone, so position places the button's pivot, not its
    /// top edge, relative to the parent's top centre.
    /// </summary>
    public static DownButton Button(string name, string caption, Transform parent, Vector2 position, Vector2 size)
    {
        var top = new Vector2(0.5f, 1);
        var rt = Rect(name, parent, top, top, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.3f, 0.35f, 0.45f, 1);
        var button = rt.gameObject.AddComponent<DownButton>();
        button.graphic = image;
        var text = Rect("Caption", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        // The caption covers the whole button, so it must let pointer hits through to the image
        // beneath.
        text.raycastTarget = false;
        return button;
    }

    private const float KnobInset = 5;

    public static ToggleButton Toggle(string name, string caption, Transform parent, Vector2 position)
    {
        var top = new Vector2(0.5f, 1);
        var rt = Rect(name, parent, top, top, position, new Vector2(128, 64));
        var toggle = rt.gameObject.AddComponent<ToggleButton>();
        toggle.baseImage = rt.gameObject.AddComponent<Image>();
        // The game's own switch where its sprites are there; a plain bar and square otherwise.
        toggle.baseImage.sprite = UiSprites.Find("Pill");
        toggle.offBaseColor = new Color(0.54f, 0.56f, 0.61f, 1);
        toggle.onBaseColor = new Color(0.18f, 0.77f, 0.71f, 1);
        var left = new Vector2(0, 0.5f);
        const float knob = 64 - 2 * KnobInset;
        var track = Rect("Track", rt, left, left, new Vector2(KnobInset, 0), new Vector2(knob, knob));
        track.pivot = left;
        toggle.innerImage = Panel("Knob", track, left, left, Vector2.Zero, new Vector2(knob, knob), Color.white);
        toggle.innerImage.sprite = UiSprites.Find("Knob");
        toggle.innerImage.rectTransform!.pivot = left;
        // Travel that leaves the same inset on both sides: the knob is 64 - 10 = 54 wide, so it
        // moves 128 - 54 - 10 = 64, from 5..59 to 69..123.
        toggle.moveWidth = 128 - knob - 2 * KnobInset;
        toggle.innerImage.raycastTarget = false;
        var label = Label("Label", rt, new Vector2(-300, 0), new Vector2(420, 64), 40, TextAnchor.MiddleRight);
        // Re-anchors the label from the top centre to the switch's left middle. Centred at -300
        // and 420 wide, it spans -510 to -90, so the right-aligned caption ends 90 units before
        // the switch.
        label.rectTransform!.anchorMin = label.rectTransform.anchorMax = new Vector2(0, 0.5f);
        label.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        label.text = caption;
        return toggle;
    }
}
