/// <summary>Collision sound family of an enemy part.</summary>
public enum SoundMaterial
{
    MetalChunk = 0,
    Wood = 1,
}
