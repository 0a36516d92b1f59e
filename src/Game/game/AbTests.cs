/// <summary>The game's AB tests and the tuning values read from the drawn groups.</summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>Test names; the member value is the test's index in the stored list.</summary>
    public enum Test
    {
        LevelTable = 0,
        AdInterval = 1,
        LevelIndexView = 2,
        Vibration = 3,
    }

    public string? LevelTableName { get; private set; }

    /// <summary>Seconds between interstitials.</summary>
    public float AdInterval { get; private set; }

    public int LevelIndexViewVersion { get; private set; }

    /// <summary>Absent when the device got no value (no vibrator).</summary>
    public int? VibrationVersion { get; private set; }

    private static readonly string[] LevelTableGroups = { "41", "45" };
    private static readonly string[] AdIntervalGroups = { "60", "30" };
    private static readonly string[] LevelIndexViewGroups = { "20" };
    private static readonly string[] VibrationGroups = { "22" };

    protected override void OnCreateEntries()
    {
        Set<Test>("LevelTable", LevelTableGroups);
        Set<Test>("AdInterval", AdIntervalGroups);
        Set<Test>("LevelIndexView", LevelIndexViewGroups);
        Set<Test>("Vibration", VibrationGroups, RequiredFeature.Vibrator);
    }

    public override void FetchAssigned(AbTestValueList values)
    {
        var e = Find("LevelTable");
        LevelTableName = e == null ? null : values.GetTestGroupStringValue(e);
        e = Find("AdInterval");
        AdInterval = e == null ? 0 : values.GetTestGroupIntValue(e);
        e = Find("LevelIndexView");
        LevelIndexViewVersion = e == null ? 0 : values.GetTestGroupIntValue(e);
        e = Find("Vibration");
        VibrationVersion = e == null ? null : values.GetTestGroupIntNullableValue(e);
    }

    /// <summary>The table named when no group says otherwise: the first value of "LevelTable".</summary>
    public string? GetDefaultLevelTableName() => GetDefaultValue("LevelTable");

    /// <summary>Every table the "LevelTable" test can name, in its order; the last resort when the default fails too.</summary>
    public IReadOnlyList<string> LevelTableNames => Find("LevelTable")?.values ?? [];
}
