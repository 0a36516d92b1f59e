namespace Vornak.HyperCasual;

/// <summary>Vibration as the game asks for it.</summary>
public interface IVibrator
{
    /// <summary>The device can vibrate.</summary>
    bool HasVibrator { get; }

    /// <summary>The user's setting.</summary>
    bool VibrationEnabled { get; }

    void SetEnableVibration(bool enabled);

    void VibrateWeak();

    void VibrateStrong();
}

/// <summary>The device's vibration facility.</summary>
public interface IVibrationDevice
{
    bool HasVibrator { get; }

    void Vibrate(int milliseconds);
}

/// <summary>A desktop has no vibrator: it reports none and ignores pulses.</summary>
public sealed class NoVibrationDevice : IVibrationDevice
{
    public bool HasVibrator => false;

    public void Vibrate(int milliseconds) { }
}
