using System.Numerics;
using Engine;

/// <summary>
/// The shipped enemies die once they can no longer fight: a body cut in two, a head cut off or through, a
/// walking enemy that has lost a leg or a shin, a humanoid that has lost both legs; they live on after a lost
/// arm, a humanoid's shin or a walking enemy's foot.
/// A dead body and every severed piece show no living colour on a part or an attachment.
/// Each case slices, with one plane, every still-attached part of the named roles that the plane meets, as
/// one big blade does.
/// </summary>
[Collection("Engine")]
public sealed class EnemyDeathTests : EnemyWorld
{
    public static TheoryData<string, string, bool> Cuts => new()
    {
        // template, cut, dies
        { "Humanoid", "vertical through the middle", true },
        { "Humanoid", "vertical through the right side", true },
        { "Humanoid", "through the head low", true },
        { "Humanoid", "through the head middle", true },
        { "Humanoid", "vertical through the head", true },
        { "Humanoid", "through the hips", true },
        { "Humanoid", "through the left upper arm", false },
        { "Humanoid", "through the left shin", false },
        { "Humanoid", "through the left thigh", false },
        { "Gunner", "vertical through the middle", true },
        { "Gunner", "through the head middle", true },
        { "Gunner", "through the left upper arm", false },
        { "Walker", "vertical through the middle", true },
        { "Walker", "through the left thigh", true },
        { "Walker", "through both thighs", true },
        { "Walker", "through the left shin", true },
        { "Walker", "through the left foot", false },
        { "Bird", "vertical through the middle", true },
        { "Bird", "through the left thigh", true },
        { "Bird", "through both shins", true },
        { "Bird", "through the left foot", false },
        { "Heron", "through the heron's head", true },
        { "Heron", "through the heron's head under the beak", true },
        { "Heron", "through the left thigh", true },
        { "Heron", "through the left foot", false },
        { "Brute", "vertical through the middle", true },
        { "Brute", "through the left upper arm", false },
        { "Scout", "through the head low", true },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ATemplateDiesExactlyWhenTheCutLeavesItUnableToFight(string template, string cut, bool dies)
    {
        var enemy = Slice(template, cut, Enemy.DamageType.Cut);
        var share = enemy.CurrentSurfaceAreaSum / enemy.InitialSurfaceAreaSum;
        Assert.True(share < 1, $"{cut} cut nothing");
        Assert.True(dies != enemy.Alive, $"{template}, {cut}: alive {enemy.Alive} with {share:0.000} of its surface");
        // Dead is dead all over: a dead body, and every severed piece, keeps no living colour on a part or an attachment.
        var shown = EnemyLooks.BodyRenderers(enemy);
        var hips = enemy.hips!.transform;
        for (var i = 0; i < shown.Count; i++)
        {
            var severed = !shown[i].transform.IsChildOf(hips);
            var name = shown[i].sharedMaterial!.name;
            Assert.True(enemy.Alive && !severed || name.Contains("Dead", StringComparison.Ordinal),
                $"{template}, {cut}: {shown[i].gameObject.name} of a {(severed ? "severed piece" : "dead body")} wears {name}");
        }
    }

    [Theory]
    [InlineData(Enemy.DamageType.Deflect, true)]
    [InlineData(Enemy.DamageType.Impale, true)]
    [InlineData(Enemy.DamageType.Impact, false)]
    public void ABlowThatCutsKillsByTheSurfaceLeftWhateverItIsCalledButAnImpact(Enemy.DamageType reported, bool dies)
    {
        // An explosion reports its cuts as deflections; impacts are left out of the surface test.
        var enemy = Slice("Walker", "vertical through the middle", reported);
        Assert.Equal(!dies, enemy.Alive);
    }

    private Enemy Slice(string template, string cut, Enemy.DamageType reported)
    {
        var level = Level(controlVersion: 32, headIsLethal: true, landDetectorVersion: 8, failureVersion: 8);
        var enemy = GameObject.Instantiate(Resources.Load<GameObject>("Enemies/" + template)!, Vector3.Zero, Quaternion.Identity, null)
            .GetComponent<Enemy>()!;
        enemy.ManualStart(level, null, 1);
        var (point, normal, roles) = Plane(cut);

        var parts = enemy.hips!.gameObject.GetComponentsInChildren<EnemyPart>();
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!roles(part.name) || !StillAttached(part, enemy.hips))
                continue;
            var bullet = TestBullet.At(Scene, point, normal);
            part.Damage(bullet, bullet.GetPlane(), 0, 100, out var piece);
            if (piece != null)
                part.PostDamage(1, reported, 1);
        }
        return enemy;
    }

    private static (Vector3 Point, Vector3 Normal, Func<string, bool> Roles) Plane(string cut) => cut switch
    {
        "vertical through the middle" => (new(0.02f, 0, 0), Vector3.UnitX, _ => true),
        "vertical through the right side" => (new(0.1f, 0, 0), Vector3.UnitX, _ => true),
        "through the head low" => (new(0, 1.8f, 0), Vector3.UnitY, n => n == "Head"),
        "through the head middle" => (new(0, 1.92f, 0), Vector3.UnitY, n => n == "Head"),
        "vertical through the head" => (new(0.03f, 0, 0), Vector3.UnitX, n => n == "Head"),
        "through the hips" => (new(0, 0.9f, 0), Vector3.UnitY, n => n == "Hips"),
        "through the left upper arm" => (new(0, 1.3f, 0), Vector3.UnitY, n => n == "UpperArmL"),
        "through the left shin" => (new(0, 0.25f, 0), Vector3.UnitY, n => n == "LowerLegL"),
        "through the heron's head" => (new(0, 1.32f, 0), Vector3.UnitY, n => n == "Head"),
        "through the heron's head under the beak" => (new(0, 1.26f, 0), Vector3.UnitY, n => n == "Head"),
        "through the left foot" => (new(0, 0.09f, 0), Vector3.UnitY, n => n == "LowerLegL"),
        "through both shins" => (new(0, 0.25f, 0), Vector3.UnitY, n => n.StartsWith("LowerLeg", StringComparison.Ordinal)),
        "through the left thigh" => (new(0, 0.6f, 0), Vector3.UnitY, n => n == "UpperLegL"),
        "through both thighs" => (new(0, 0.6f, 0), Vector3.UnitY, n => n.StartsWith("UpperLeg", StringComparison.Ordinal)),
        _ => throw new ArgumentException(cut),
    };

    /// <summary>Still hanging under the hips: an earlier cut of the same blade may have removed it.</summary>
    private static bool StillAttached(EnemyPart part, EnemyPart hips) =>
        !part.gameObject.IsDestroyRequested && part.transform.IsChildOf(hips.transform);
}
