/*
 * Checks the shipped level data by running each theory once per table name in Tables. Both
 * theories get their table through Load, which points the resource root at the shipped assets
 * before reading. One theory checks the bullet list against the level count; the other
 * instantiates each level in turn and gathers what its enemies and obstacles show into sets. Those
 * sets are compared only after the last level, so a feature may turn up anywhere in the table.
 */
using Engine;

/// <summary>
/// What the two shipped level tables promise a player: thirty levels or more, every bullet presented in the
/// first pass at the level that unlocks it, and every kind of enemy and level feature met along the way.
/// </summary>
[Collection("Engine")]
public sealed class ShippedTablesTests : GameFixture
{
    public static TheoryData<string> Tables => new() { "41", "45" };

    private static LevelTable Load(string name)
    {
        Resources.rootPath = ShippedAssets.Folder;
        return LevelTable.Load(name)!;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_bullet_is_presented_when_it_unlocks_within_the_first_pass(string name)
    {
        var t = Load(name);
        Assert.True(t.Count >= 30, $"table {name} has {t.Count} levels");
        Assert.Equal(5, t.GetBulletNameCount());
        Assert.Equal(0, t.bullets![0].unlockedLevelIndex);
        for (var i = 0; i < t.bullets.Length; i++)
        {
            var b = t.bullets[i];
            // Shown earlier than unlocked, a bullet is never presented: it unlocks silently at the next start.
            Assert.Equal(b.unveiledLevelIndex, b.unlockedLevelIndex);
            // Both bounds are inclusive: with 30 levels, index 29 still passes and 30 fails.
            Assert.InRange(b.unlockedLevelIndex, 0, t.Count - 1);
            Assert.NotNull(t.LoadBulletTemplate(t.GetBulletNameByIndex(i)));
            if (i > 0)
                Assert.True(b.unlockedLevelIndex > t.bullets[i - 1].unlockedLevelIndex, $"{b.prefabName} unlocks before the bullet listed before it");
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_pass_meets_every_enemy_kind_and_level_feature(string name)
    {
        var t = Load(name);
        var kinds = new HashSet<string>();
        var features = new HashSet<string>();
        for (var i = 0; i < t.Count; i++)
        {
            var level = GameObject.Instantiate(t.LoadLevelTemplate(i)!, (Transform?)null);
            foreach (var e in level.gameObject.GetComponentsInChildren<Enemy>())
            {
                // Copies differ only after the first space, so "Foo" and "Foo (1)" count as one
                // kind.
                kinds.Add(e.name.Split(' ')[0]);
                var s = e.settings;
                if (e.walker is Walker) features.Add("walking");
                if (e.walker is BirdWalker) features.Add("bird walking");
                // An enemy with neither walker nor leg adds no movement feature.
                if (e.walker == null && e.HasLeg()) features.Add("standing");
                if (e.cannon != null && e.cannon.cannonBallTemplate != null) features.Add("cannon");
                if (s.startsSleeping) features.Add("sleeping");
                if (s.optional) features.Add("optional");
                if (s.inView) features.Add("in view");
                if (s.zoomedOnLast) features.Add("zoomed on last");
                if (s.pathPoints is { Length: > 0 }) features.Add("path");
                if (s.hasBirdHead && e.head != null && e.birdNeckOrigin != null) features.Add("bird head");
            }
            foreach (var u in level.gameObject.GetComponentsInChildren<Unbreakable>())
            {
                if (u.lethal) features.Add("lethal");
                // One path point is not enough here, unlike for enemies above, and the body must
                // be kinematic.
                if (u.pathPoints is { Length: > 1 } && u.body is { isKinematic: true }) features.Add("moving obstacle");
            }
            // Destroyed at once, so levels don't pile up in the scene during the loop.
            GameObject.DestroyImmediate(level.gameObject);
        }
        // Compares whole sequences: the expected names must stay sorted, and a feature added above
        // must be listed here too.
        Assert.Equal(["bird head", "bird walking", "cannon", "in view", "lethal", "moving obstacle", "optional", "path",
            "sleeping", "standing", "walking", "zoomed on last"], features.Order());
        Assert.True(kinds.Count >= 6, "enemy kinds: " + string.Join(", ", kinds.Order()));
    }
}
