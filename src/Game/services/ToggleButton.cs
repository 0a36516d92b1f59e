using System.Numerics;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>A sliding on/off switch: a press flips it, the knob glides across and the base blends from grey to green.</summary>
public class ToggleButton : Component, IPointerDownHandler
{
    public Image? baseImage;
    public Image? innerImage;
    public Color offBaseColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color onBaseColor = new(0, 1, 0, 1);
    public float moveWidth = 64;
    public float moveDuration = 0.25f;

    private float normalizedPosition;
    private bool on;

    public bool On => on;

    /// <summary>0 at off, 1 at on; between while gliding.</summary>
    public float NormalizedPosition => normalizedPosition;

    public bool Visible => gameObject.activeSelf;

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Sets the state at once, without a glide.</summary>
    public void ManualStart(bool initiallyOn)
    {
        on = initiallyOn;
        normalizedPosition = on ? 1 : 0;
        if (baseImage != null)
            baseImage.color = on ? onBaseColor : offBaseColor;
        SetKnob();
    }

    /// <summary>Glides the knob toward the current state.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var step = moveDuration > 0 ? deltaTime / moveDuration : 1;
        var p = Math.Clamp(normalizedPosition + (on ? step : -step), 0, 1);
        if (p == normalizedPosition)
            return;
        normalizedPosition = p;
        SetKnob();
        if (baseImage != null)
            baseImage.color = Color.Lerp(offBaseColor, onBaseColor, p);
    }

    public void OnPointerDown(PointerEventData eventData) => on = !on;

    private void SetKnob()
    {
        var rt = innerImage?.rectTransform;
        if (rt != null)
            rt.anchoredPosition = new Vector2(moveWidth * normalizedPosition, rt.anchoredPosition.Y);
    }
}
