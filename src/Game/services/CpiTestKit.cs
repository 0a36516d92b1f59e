using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Reporter of plain level events for ad-free market-test builds. This build is not one: it reports nothing,
/// only counts what it was told so the level flow can be checked.
/// </summary>
public class CpiTestKit : Component
{
    public int LevelStarts { get; private set; }

    public int LevelEnds { get; private set; }

    public void OnLevelStart() => LevelStarts++;

    /// <param name="lastLevelOfTable">Whether the cleared level was the table's last.</param>
    public void OnLevelEnd(bool lastLevelOfTable) => LevelEnds++;
}
