using Engine;

namespace Vornak.HyperCasual;

/// <summary>The vibration on/off button: hidden without a vibrator; a click flips it and shows the new state's icon.</summary>
public class VibrationToggleButton : Component, IUpdate
{
    public DownButton? button;
    public Image? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;

    private bool isOn;
    private bool connected;

    public bool IsOn => isOn;

    /// <summary>Set by a click until <see cref="ResetClicked"/>.</summary>
    public bool Clicked { get; private set; }

    public void ManualStart(bool supported, bool isOn)
    {
        if (!supported)
        {
            button?.Hide();
            return;
        }
        this.isOn = isOn;
        connected = true;
        ShowState();
    }

    public void Update()
    {
        if (connected && button != null && button.PopClicked())
            OnClick();
    }

    /// <summary>A click: flips the state.</summary>
    public void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowState();
    }

    public void ResetClicked() => Clicked = false;

    private void ShowState()
    {
        if (icon != null)
            icon.sprite = isOn ? onSprite : offSprite;
    }
}
