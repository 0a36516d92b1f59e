using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The one front of the device's vibration facility. Pulses closer than <see cref="MinInterval"/> to the
/// previous one are skipped, so a burst of hits gives one vibration.
/// </summary>
public sealed class Vibrator
{
    /// <summary>Seconds that must pass after a pulse before the next one fires.</summary>
    public const double MinInterval = 0.125;

    private static Vibrator? instance;

    static Vibrator() => EngineState.Register(() => instance = null);

    private readonly IVibrationDevice device;
    private double lastFireTime = double.NegativeInfinity;

    public int AndroidWeakDuration = 16;
    public int AndroidStrongDuration = 125;

    public Vibrator(IVibrationDevice device)
    {
        this.device = device;
        Enabled = device.HasVibrator;
    }

    /// <summary>The shared instance over the desktop's device, made on first use.</summary>
    public static Vibrator Instance
    {
        get => instance ??= new Vibrator(new NoVibrationDevice());
        set => instance = value;
    }

    /// <summary>Whether the device has a vibrator (asked once at creation).</summary>
    public bool Enabled { get; set; }

    public void VibrateWeak() => Vibrate(AndroidWeakDuration);

    public void VibrateStrong() => Vibrate(AndroidStrongDuration);

    /// <summary>One pulse, unless the previous one fired less than <see cref="MinInterval"/> ago.</summary>
    public void Vibrate(int milliseconds)
    {
        var now = Time.realtimeSinceStartupAsDouble;
        if (now - lastFireTime < MinInterval)
            return;
        lastFireTime = now;
        device.Vibrate(milliseconds);
    }
}
