namespace Vornak.HyperCasual;

/// <summary>The device's vibration motor; a desktop has none, so pulses are ignored.</summary>
public sealed class Vibrator
{
    public static Vibrator Instance { get; } = new();

    /// <summary>Whether the device can vibrate.</summary>
    public bool Enabled { get; set; }

    public void Vibrate(int milliseconds) { }
}
