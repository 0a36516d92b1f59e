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
        var random = Random.Shared;
        var name = clipNames[random.Next(clipNames.Count)];
        var volume = Range(random, volumeMin, volumeMax);
        var pitch = Range(random, pitchMin, pitchMax);
        var delay = Range(random, delayMin, delayMax);
        manager.PlaySe(name, volume, false, true, pitch, delay, false);
    }

    private static float Range(Random random, float min, float max) => min + (max - min) * random.NextSingle();
}
