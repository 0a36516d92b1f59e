/*
 * Checks which bullets a part remembers, where they go when it is cut, and how far its damage
 * reaches. A cut hands an impaled bullet to the half on its side of the plane and makes any other
 * known to both halves; CutByImpaled works the other way and turns registered bullets into cuts.
 * FreePart gives each test a started part spanning y = 1.5 to 2.5, so bullet heights can be read
 * against its centre at 2.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EnemyPartBulletTests : EnemyWorld
{
    private (Enemy Enemy, EnemyPart Part) FreePart(float initialHp = 1)
    {
        var enemy = EnemyRoot();
        var part = Part("Torso", enemy.transform, new Vector3(0, 2, 0), new Vector3(0.4f, 1, 0.4f));
        part.horizontalDivision = 8;
        part.initialHp = initialHp;
        enemy.hips = part;
        enemy.Begin(null, null, 1);
        return (enemy, part);
    }

    [Theory]
    // bullet height, impaled, main keeps the front (upper) half → on main, on piece
    [InlineData(2.1f, true, false, false, true)]  // above the plane, main below: moves to the piece
    [InlineData(1.9f, true, false, true, false)]  // on main's side: stays
    [InlineData(2.0f, true, false, true, false)]  // exactly on the plane: stays
    [InlineData(2.0f, true, true, true, false)]
    [InlineData(1.9f, true, true, false, true)]
    [InlineData(2.1f, false, false, true, true)]  // not impaled: known to both
    public void RegisteredBulletsFollowTheirSide(float height, bool impaled, bool mainInFront, bool onMain, bool onPiece)
    {
        var (_, part) = FreePart();
        var (_, other) = FreePart();
        var bullet = TestBullet.At(Scene, new Vector3(0, height, 0), Vector3.UnitX, impaled);
        part.RegisterHitBullet(bullet);

        // The plane is y = 2 with its front upwards: a bullet at 2.1 is 0.1 in front, so it leaves
        // a main part that keeps the back. At exactly 2.0 it stays with main whichever half main
        // keeps.
        EnemyPart.MoveRegisteredBulletsInBack(part, other, new Plane(Vector3.UnitY, -2), mainInFront);

        Assert.Equal(onMain, part.IsBulletRegistered(bullet));
        Assert.Equal(onPiece, other.IsBulletRegistered(bullet));
    }

    [Fact]
    public void CutMovesAnImpaledBulletToTheSeveredPiece()
    {
        var (_, part) = FreePart();
        var stuck = TestBullet.At(Scene, new Vector3(0, 2.4f, 0), Vector3.UnitX, impaled: true);
        part.RegisterHitBullet(stuck);
        // The blade passes above the centre at y = 2, so the part keeps the lower half and the
        // bullet at 2.4 belongs to the severed one.
        var blade = TestBullet.At(Scene, new Vector3(0, 2.2f, 0), Vector3.UnitY);

        var piece = part.Cut(blade, blade.GetPlane(), 0);

        Assert.NotNull(piece);
        Assert.False(part.IsBulletRegistered(stuck));
        Assert.True(piece!.IsBulletRegistered(stuck));
        Assert.True(part.IsBulletRegistered(blade));
        Assert.True(piece.IsBulletRegistered(blade));
    }

    [Fact]
    public void CutByImpaledSlicesAlongEveryStuckBulletAndEndsThem()
    {
        var (enemy, part) = FreePart();
        var first = TestBullet.At(Scene, new Vector3(0, 2.3f, 0), Vector3.UnitY, impaled: true);
        var second = TestBullet.At(Scene, new Vector3(0, 1.7f, 0), Vector3.UnitY, impaled: true);
        var loose = TestBullet.At(Scene, new Vector3(0, 2.0f, 0), Vector3.UnitY);
        var dead = TestBullet.At(Scene, new Vector3(0, 2.1f, 0), Vector3.UnitY, impaled: true);
        dead.alive = false;
        foreach (var b in new[] { first, second, loose, dead })
            part.RegisterHitBullet(b);

        // Only bullets that are both impaled and alive cut, which leaves two of the four.
        part.CutByImpaled();

        Assert.Equal(2, part.CutCount);
        Assert.Equal(1, first.kills);
        Assert.Equal(1, second.kills);
        Assert.Equal(0, loose.kills);
        Assert.Equal(0, dead.kills);
        // Model space is centred on the part, so cuts at 1.7 and 2.3 leave the middle slab from
        // −0.3 to 0.3.
        Assert.Equal(-0.3f, part.Model!.CalcBounds().min.Y, 3);
        Assert.Equal(0.3f, part.Model.CalcBounds().max.Y, 3);
        // Severed pieces hang directly under the enemy root beside the part itself, which is not
        // Splitted and so is not counted.
        var pieces = 0;
        for (var i = 0; i < enemy.transform.childCount; i++)
            pieces += enemy.transform.GetChild(i).GetComponent<EnemyPart>() is { Splitted: true } ? 1 : 0;
        Assert.Equal(2, pieces);
    }

    [Fact]
    public void DamageToSeveredPiecesNeverReachesTheEnemy()
    {
        var (enemy, part) = FreePart(initialHp: 10);
        enemy.settings.eyeShockThreshold = 100;
        part.PostDamage(2, Enemy.DamageType.Impale, 1.5f);
        // Shock grows by damage times factor: 2 × 1.5 = 3.
        Assert.Equal(3, enemy.CurrentShock, 5);

        // TryCut ignores hit points, so the piece comes off although the part has 10; its own 5
        // damage must then leave the shock at 3 instead of 8.
        var piece = part.TryCut(new Plane(Vector3.UnitY, -2.2f), 0, out _)!;
        piece.PostDamage(5, Enemy.DamageType.Impale, 1);
        Assert.Equal(3, enemy.CurrentShock, 5);
    }
}
