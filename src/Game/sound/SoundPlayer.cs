using Engine;

namespace Vornak.HyperCasual;

/// <summary>Plays one effect picked at random from a list, with random volume, pitch and delay, when it becomes enabled (unless manual).</summary>
public class SoundPlayer : Component
{
    public List<string> clipNames = new();
    /// <summary>dB.</summary>
    public float volumeMin;
    /// <summary>dB.</summary>
    public float volumeMax;
    public float pitchMin = 1;
    public float pitchMax = 1;
    /// <summary>Seconds.</summary>
    public float delayMin;
    /// <summary>Seconds.</summary>
    public float delayMax;
    /// <summary>Only <see cref="Play"/> plays; enabling does not.</summary>
    public bool manual;

    protected override void OnEnable()
    {
        if (!manual)
            Play();
    }

    /// <summary>Plays a random clip of the list through the sound manager, if there is one.</summary>
    public void Play()
    {
        var manager = SoundManager.Instance;
        if (manager == null || clipNames.Count == 0)
            return;
        // The uniform value may reach 1; that still picks the last name.
        var name = clipNames[Math.Min((int)(SharedRandom.Value * clipNames.Count), clipNames.Count - 1)];
        var volume = SharedRandom.Range(volumeMin, volumeMax);
        var pitch = SharedRandom.Range(pitchMin, pitchMax);
        var delay = SharedRandom.Range(delayMin, delayMax);
        manager.PlaySe(name, volume, false, true, pitch, delay, false);
    }
}
