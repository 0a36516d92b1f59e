/// <summary>The uniform random source the model's jitter draws from.</summary>
internal static class MeshRandom
{
    public static float Range(float min, float max) => min + (max - min) * Random.Shared.NextSingle();
}
