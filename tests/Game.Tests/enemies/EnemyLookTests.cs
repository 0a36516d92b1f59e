using System.Numerics;
using Engine;

/// <summary>
/// Every kind's body is drawn from an enemy texture: its cap band is what colours a cut face, so a part with an
/// untextured material would slice into faces of its body colour. Alive and dead, each kind shows its own look.
/// </summary>
[Collection("Engine")]
public sealed class EnemyLookTests : EnemyWorld
{
    private static readonly string[] kinds = ["Humanoid", "Scout", "Brute", "Gunner", "Walker", "Bird", "Heron"];

    public static TheoryData<string> Kinds => new(kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryPartOfAKindIsTexturedAliveAndDead(string kind)
    {
        var enemy = Start(kind);
        var parts = enemy.hips!.gameObject.GetComponentsInChildren<EnemyPart>();
        for (var i = 0; i < parts.Count; i++)
            Assert.True(Material(parts[i]).mainTexture != null, $"{kind}: {parts[i].name} wears {Material(parts[i]).name}, untextured");

        enemy.Die();
        for (var i = 0; i < parts.Count; i++)
            Assert.True(Material(parts[i]).mainTexture != null, $"{kind}: dead {parts[i].name} wears {Material(parts[i]).name}, untextured");
    }

    [Fact]
    public void NoTwoKindsLookAlike()
    {
        // The body and head materials together are a kind's look; two kinds with the same pair read as one.
        var seen = new Dictionary<string, string>();
        foreach (var kind in kinds)
        {
            var enemy = Start(kind);
            var body = Material(enemy.hips!).name;
            var head = enemy.head != null ? Material(enemy.head).name : "-";
            var look = body + "/" + head;
            Assert.False(seen.TryGetValue(look, out var other), $"{kind} looks like {other}: {look}");
            seen[look] = kind;
        }
    }

    private Enemy Start(string kind)
    {
        var enemy = GameObject.Instantiate(Resources.Load<GameObject>("Enemies/" + kind)!, Vector3.Zero, Quaternion.Identity, null)
            .GetComponent<Enemy>()!;
        enemy.ManualStart(Level(controlVersion: 32, headIsLethal: true, landDetectorVersion: 8, failureVersion: 8), null, 1);
        return enemy;
    }

    private static Material Material(EnemyPart part) => part.meshFilter!.GetComponent<Renderer>()!.sharedMaterial!;
}
