using System.Numerics;

public partial class Main
{
    private const float CollisionSilenceDb = -30;
    private const float MinCollisionPitch = 0.1f;

    /// <summary>Euclidean distance from the main camera.</summary>
    public float DistanceFromCamera(Vector3 point) =>
        mainCamera == null ? 0 : Vector3.Distance(mainCamera.transform.position, point);

    /// <summary>A one-shot effect, quieter with distance from the camera.</summary>
    public void PlaySe(string name, float baseVolume, float pitch, Vector3 position) =>
        SoundManager?.PlaySe(name, DistanceVolume(baseVolume, DistanceFromCamera(position)), false, true, pitch, 0, false);

    /// <summary>Volume of an effect d units from the camera: 20·log10(d + 1) dB below its base volume.</summary>
    public static float DistanceVolume(float baseVolume, float d) => baseVolume - 20 * MathF.Log10(d + 1);

    /// <summary>A collision sound by speed, mass and the part's material; only from sound generation 3 on.</summary>
    public void PlayCollisionSound(Vector3 position, float speed, float mass, SoundMaterial material)
    {
        if (levelTable.soundVersion < 3)
            return;
        var volume = CollisionVolume(speed, DistanceFromCamera(position));
        var pitch = CollisionPitch(mass, SharedRandom.Range(0.75f, 1.33f));
        if (volume < CollisionSilenceDb || pitch < MinCollisionPitch)
            return;
        var clip = material switch
        {
            SoundMaterial.MetalChunk => "ロボットを殴る1",
            SoundMaterial.Wood => "壁をドンと叩く",
            _ => null,
        };
        if (clip != null)
            SoundManager?.PlaySeIfLouder(clip, volume, pitch, false);
    }

    /// <summary>min(20·log10(speed) − 10 − max(20·log10(d), 0), 0) dB.</summary>
    public static float CollisionVolume(float speed, float d) =>
        MathF.Min(20 * MathF.Log10(speed) - 10 - MathF.Max(20 * MathF.Log10(d), 0), 0);

    /// <summary>Heavier bodies sound lower: (1/mass)^0.25 times a random factor.</summary>
    public static float CollisionPitch(float mass, float random) => MathF.Pow(1 / mass, 0.25f) * random;

    /// <summary>Plays a UI sound of the level flow at full volume.</summary>
    private void PlayUiSe(string name) => SoundManager?.PlaySe(name, 0, false, true, 1, 0);
}
