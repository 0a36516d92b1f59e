/*
 * Tests A/B test assignment from the declared entries to the typed values read back. A subclass of
 * AbTestsBase declares its tests in OnCreateEntries, where the prefix names an enum member and
 * that member's value becomes the test's index. ManualStart draws one group per entry, written as
 * prefix, underscore and value, and keeps the groups in the service's record. FetchAssigned then
 * reads them by index, so the enum numbers tie the stored list to the tests.
 */
using System.Globalization;
using Engine;

[Collection("Engine")]
public sealed class AbTestsTests : ServiceFixture
{
    /// <summary>
    /// The numbers are the test indices: 2 is left free to make a gap, and 100 lies just past the
    /// highest index accepted.
    /// </summary>
    private enum Sparse
    {
        First = 0,
        Fourth = 3,
        TooFar = 100,
        Other = 1,
    }

    private sealed class SparseTests(params (string Prefix, string[] Values)[] tests) : AbTestsBase
    {
        protected override void OnCreateEntries()
        {
            foreach (var (prefix, values) in tests)
                Set<Sparse>(prefix, values);
        }
    }

    [Theory]
    [InlineData(true, "Vibration_22", 22)]
    [InlineData(false, "Vibration_null", null)]
    public void The_game_draws_its_four_tests_once_and_reads_them_back(bool vibrator, string vibrationGroup, int? version)
    {
        // Set before the entries are created, because the vibration entry depends on it: when it
        // is off, the group is Vibration_null, which reads back as no version.
        Vibrator.Instance.Enabled = vibrator;
        var service = NewService();
        var ab = new AbTests();
        service.ManualStart(ab.CreateEntries());
        ab.FetchAssigned(service.GetAbTestValueList());

        var groups = service.Record.testGroupValues;
        Assert.Equal(4, groups.Count);
        // The draw is random, so either value is accepted here, and the later asserts derive what
        // they expect from the group drawn.
        Assert.Contains(groups[0], new[] { "LevelTable_41", "LevelTable_45" });
        Assert.Contains(groups[1], new[] { "AdInterval_60", "AdInterval_30" });
        Assert.Equal("LevelIndexView_20", groups[2]);
        Assert.Equal(vibrationGroup, groups[3]);
        Assert.True(service.Record.testGroupAssigned);

        Assert.Equal(groups[0]["LevelTable_".Length..], ab.LevelTableName);
        Assert.Equal(int.Parse(groups[1]["AdInterval_".Length..], CultureInfo.InvariantCulture), ab.AdInterval);
        Assert.Equal(20, ab.LevelIndexViewVersion);
        Assert.Equal(version, ab.VibrationVersion);
        // The default stays 41 even when 45 was drawn.
        Assert.Equal("41", ab.GetDefaultLevelTableName());

        // A later start reads the stored groups and draws nothing new.
        Restart();
        var again = NewService();
        again.ManualStart(new AbTests().CreateEntries());
        Assert.Equal(groups, again.Record.testGroupValues);
    }

    [Fact]
    public void Unused_indices_hold_empty_strings()
    {
        var service = NewService();
        // The highest index in use is 3, so the list gets four slots. Indices 1 and 2 have no test
        // but keep their places, which leaves Fourth at 3.
        service.ManualStart(new SparseTests(("First", new[] { "a" }), ("Fourth", new[] { "b", "c" })).CreateEntries());
        var g = service.Record.testGroupValues;
        Assert.Equal(new[] { "First_a", "", "" }, g.Take(3));
        Assert.Contains(g[3], new[] { "Fourth_b", "Fourth_c" });
        Assert.True(HasLog(LogType.Log, "[Active AB Tests]\n0\tFirst\n1\t\n2\t\n3\tFourth"));
    }

    [Fact]
    public void An_index_of_100_disables_every_test()
    {
        var service = NewService();
        // First is valid by itself, but one index out of range discards the whole set. The record
        // is still marked as assigned, and stored that way.
        service.ManualStart(new SparseTests(("First", new[] { "a" }), ("TooFar", new[] { "x" })).CreateEntries());
        Assert.True(HasLog(LogType.Exception, "AB Test index over 100. BUG!"));
        Assert.Empty(service.Record.testGroupValues);
        Assert.True(service.Record.testGroupAssigned);
        Assert.Contains("\"testGroupAssigned\":true", StoredRecord());
    }

    [Fact]
    public void Unknown_and_repeated_prefixes_are_dropped_and_multi_valued_entries_keep_their_slot()
    {
        // Nope is no member of Sparse and the second First repeats a prefix, which makes two
        // logged exceptions. The one entry left keeps the values a and b; the later c does not
        // replace them.
        var t = new SparseTests(("Nope", new[] { "a" }), ("First", new[] { "a", "b" }), ("First", new[] { "c" }));
        var entries = t.CreateEntries();
        Assert.Equal(2, Logged.Count(e => e.Type == LogType.Exception));
        Assert.Single(entries);
        Assert.Equal(new[] { "a", "b" }, entries[0]!.values);
    }

    [Fact]
    public void A_single_valued_entry_gives_way_and_a_second_multi_valued_one_is_reported()
    {
        var t = new CollidingTests();
        var entries = t.CreateEntries();
        Assert.Equal("B", entries[0]!.prefix);
        Assert.True(HasLog(LogType.Exception, "AB Test Index Duplication: 0: B and C values:2"));
    }

#pragma warning disable CA1069 // three tests on one index is the case under test
    private enum Colliding
    {
        A = 0,
        B = 0,
        C = 0,
    }
#pragma warning restore CA1069

    private sealed class CollidingTests : AbTestsBase
    {
        protected override void OnCreateEntries()
        {
            // All three share index 0. A has one value, so B with two takes its place; C also has
            // two, so the clash is reported and B stays.
            Set<Colliding>("A", new[] { "1" });
            Set<Colliding>("B", new[] { "1", "2" });
            Set<Colliding>("C", new[] { "1", "2" });
        }
    }

    /// <summary>
    /// Case is ignored, and text that is neither on nor off gives null, not false.
    /// </summary>
    [Theory]
    [InlineData("ON", true)]
    [InlineData("Off", false)]
    [InlineData("yes", null)]
    [InlineData("null", null)]
    [InlineData("", null)]
    public void Bool_reader(string text, bool? expected) => Assert.Equal(expected, AbTestValueList.ToBool(text));

    /// <summary>
    /// The whole text must be a number that fits an int: 99999999999 exceeds 2147483647 and gives
    /// null instead of an overflow error.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("12a", null)]
    [InlineData("99999999999", null)]
    [InlineData("null", null)]
    public void Int_reader(string text, int? expected) => Assert.Equal(expected, AbTestValueList.ToInt(text));

    [Fact]
    public void A_group_must_start_with_its_prefix_and_an_underscore()
    {
        var list = new AbTestValueList(new[] { "AdInterval_60", "" });
        Assert.False(list.TryGetTestGroupStringValue(out var v, 0, "Ad"));
        Assert.Null(v);
        Assert.True(list.TryGetTestGroupStringValue(out v, 0, "AdInterval"));
        Assert.Equal("60", v);
        // Index 2 is past the end of the two-item list and gives null instead of throwing.
        Assert.Null(list.GetTestGroupRawValue(2));
        var entry = new AbTestEntry(1, "LevelTable", new[] { "41", "45" });
        // With no LevelTable group in slot 1, the reader falls back on the entry's first value,
        // 41.
        Assert.Equal("41", list.GetTestGroupStringValue(entry));
        Assert.Equal(41, list.GetTestGroupIntValue(entry));
        Assert.Equal(new[] { "on", "off" }, AbTestEntry.CreateBool(0, "X").values);
    }
}
