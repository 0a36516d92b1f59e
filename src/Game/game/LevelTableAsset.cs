using Engine;

/// <summary>An authored asset holding one level table: the fallback when the table's JSON text is missing or unreadable.</summary>
public sealed class LevelTableAsset : Asset
{
    public LevelTable levelTable = new();
}
