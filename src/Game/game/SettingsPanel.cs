using Engine;

/// <summary>
/// The settings panel opened by the gear button: sound on/off, vibration on/off (only where the device has a
/// vibrator; that switch is the root object's vibration toggle) and a close button. The game stands still
/// while it is open, so nothing happens behind it.
/// </summary>
public class SettingsPanel : Component
{
    /// <summary>The gear button that opens the panel.</summary>
    public DownButton? openButton;

    public DownButton? closeButton;

    /// <summary>Backdrop and panel; active while open.</summary>
    public GameObject? root;

    /// <summary>A press on the dimmed backdrop around the panel closes it too.</summary>
    public DownButton? backdrop;

    public ToggleButton? soundToggle;

    /// <summary>The sound row's icon: a speaker with waves while on, crossed out while off.</summary>
    public Image? soundIcon;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;

    /// <summary>The vibration row; when it is hidden the panel takes its short form.</summary>
    public GameObject? vibrationRow;
    public Image? panel;
    public Sprite? tallSprite;
    public Sprite? shortSprite;

    private SystemService? service;
    private float pausedTimeScale = 1;

    public bool Open => root != null && root.activeSelf;

    /// <summary>Takes the saved sound setting (applying it) and starts closed.</summary>
    public void ManualStart(SystemService? systemService)
    {
        service = systemService;
        var sound = service == null || service.SoundEnabled;
        service?.SetEnableSound(sound);
        soundToggle?.ManualStart(sound);
        ShowSoundIcon(sound);
        root?.SetActive(false);
        FitPanel();
    }

    /// <summary>The short panel when only the sound row shows; the rows themselves keep their places from the top.</summary>
    private void FitPanel()
    {
        if (panel?.rectTransform is not { } rt)
            return;
        var tall = vibrationRow == null || vibrationRow.activeSelf;
        var sprite = tall ? tallSprite : shortSprite;
        if (sprite == null)
            return;
        panel.sprite = sprite;
        rt.sizeDelta = sprite.rect.size;
    }

    /// <summary>Opens or closes on the buttons and turns a flipped sound switch into the saved setting.</summary>
    public void ManualUpdate(float unscaledDeltaTime)
    {
        if (openButton != null && openButton.PopClicked() && !Open)
            SetOpen(true);
        var close = closeButton != null && closeButton.PopClicked();
        close |= backdrop != null && backdrop.PopClicked();
        if (close && Open)
            SetOpen(false);
        if (soundToggle == null)
            return;
        soundToggle.ManualUpdate(unscaledDeltaTime);
        if (service != null && soundToggle.On != service.SoundEnabled)
        {
            service.SetEnableSound(soundToggle.On);
            ShowSoundIcon(soundToggle.On);
            Click();
        }
    }

    private void ShowSoundIcon(bool on)
    {
        if (soundIcon != null)
            soundIcon.sprite = on ? soundOnSprite : soundOffSprite;
    }

    public void SetOpen(bool open)
    {
        if (root == null || root.activeSelf == open)
            return;
        root.SetActive(open);
        if (open)
        {
            pausedTimeScale = Time.timeScale;
            Time.timeScale = 0;
        }
        else
        {
            Time.timeScale = pausedTimeScale;
        }
        Click();
    }

    private void Click() => (service?.SoundManager ?? SoundManager.Instance)?.PlaySe("決定ボタンを押す7", 0, false, true, 1);
}
