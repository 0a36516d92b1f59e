/*
 * Checks how loading answers a shipped JSON file with one bad value: nothing is returned, and the
 * log holds one error with the resource's name and the place of the fault. The constructor copies
 * the shipped assets into the fixture's temporary folder and points Resources.rootPath at the
 * copy, so the damage stays out of the shipped files. A case then runs in a fixed order: Damage
 * spoils one file and returns its resource name, the test loads that name, and the captured log is
 * examined.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The shipped files with one bad value each, as a hostile edit or a bad disk leaves them: every one is refused
/// as it is read, with one error naming the file and the JSON path, and yields none (the callers' fallbacks apply).
/// </summary>
[Collection("Engine")]
public sealed class DamagedShippedDataTests : GameFixture
{
    private readonly string assets;

    /// <summary>
    /// The base constructor has already run, so DataFolder exists to copy into. Disposing the
    /// fixture removes that folder and this copy with it.
    /// </summary>
    public DamagedShippedDataTests() => Resources.rootPath = assets = ShippedAssets.CopyTo(Path.Combine(DataFolder, "assets"));

    private void Edit(string file, Action<JsonNode> change)
    {
        var path = Path.Combine(assets, file);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // The change is made on the parsed tree, so the file written back is still well-formed
        // JSON. The refusal therefore has to come from checking the value, not from a syntax
        // error.
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// The first string must match a case label in Damage exactly, because an unknown one falls
    /// into its default branch and spoils the table's text instead.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // damage (see Damage), what the one error says, where
        { "part without fields", "an EnemyPart needs a body", "$.children[0].components[0].fields.body" },
        { "division 2147483647", "2147483647 is outside 0..64", "$.children[0].components[0].fields.horizontalDivision" },
        { "division 1e9", "1000000000 is outside 0..64", "$.children[0].components[0].fields.horizontalDivision" },
        { "null lighting", "expected an object, found null", "$.colorSettings.lightings[2]" },
        { "level name leaving its folder", "\"../Level_10\" is not a resource name", "$.levelNames[9]" },
        { "NaN position in a level", "expected a float, found \"NaN\"", "$.children[1].position[0]" },
        { "infinite position in the player", "expected a float, found \"Infinity\"", "$.children[0].position[1]" },
        { "table text not UTF-8", "not UTF-8 text at line", "LevelTables/41" },
    };

    /// <summary>Makes the damage and says which resource it is in.</summary>
    private string Damage(string what)
    {
        switch (what)
        {
            case "part without fields":
                Edit("Enemies/Humanoid.json", r => r["children"]![0]!["components"]![0]!.AsObject().Remove("fields"));
                return "Enemies/Humanoid";
            case "division 2147483647":
                Edit("Enemies/Humanoid.json", r => r["children"]![0]!["components"]![0]!["fields"]!["horizontalDivision"] = int.MaxValue);
                return "Enemies/Humanoid";
            case "division 1e9":
                Edit("Enemies/Humanoid.json", r => r["children"]![0]!["components"]![0]!["fields"]!["horizontalDivision"] = 1_000_000_000);
                return "Enemies/Humanoid";
            case "null lighting":
                // Nulling the entry keeps the array's length, so the fault is still found at index
                // 2.
                Edit("LevelTables/41.json", r => r["colorSettings"]!["lightings"]![2] = null);
                return "LevelTables/41";
            case "level name leaving its folder":
                Edit("LevelTables/41.json", r => r["levelNames"]![9] = "../Level_10");
                return "LevelTables/41";
            case "NaN position in a level":
                // JSON has no number for NaN or infinity, so the value goes in as a string, and
                // the expected error quotes it.
                Edit("Levels/Main/Level_01.json", r => r["children"]![1]!["position"]![0] = "NaN");
                return "Levels/Main/Level_01";
            case "infinite position in the player":
                Edit("Players/Player.json", r => r["children"]![0]!["position"]![1] = "Infinity");
                return "Players/Player";
            default:
                var file = Path.Combine(assets, "LevelTables/41.json");
                // This has to work on bytes, since writing a string would encode it properly. The
                // byte 0xFF never occurs in UTF-8, so "Level" turning into 4C FF 65 76 65 6C
                // cannot be decoded.
                File.WriteAllBytes(file, [.. File.ReadAllBytes(file).SelectMany(b => b == (byte)'L' ? new byte[] { b, 0xFF } : [b])]);
                return "LevelTables/41";
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_is_refused_with_one_error_naming_it_and_the_place(string damage, string says, string where)
    {
        var resource = Damage(damage);

        // Level tables have their own loader, which takes the bare name: "LevelTables/41" is cut
        // to "41". The cast gives both branches a common type.
        var loaded = resource.StartsWith("LevelTables/", StringComparison.Ordinal)
            ? (object?)LevelTable.Load(resource["LevelTables/".Length..])
            : Resources.Load<GameObject>(resource);

        Assert.Null(loaded);
        // Errors and exceptions are gathered into one list, so a fault reported once as each kind
        // fails Assert.Single.
        var faults = Logged.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToList();
        var fault = Assert.Single(faults);
        Assert.Contains(resource, fault);
        Assert.Contains(says, fault);
        Assert.Contains(where, fault);
    }

    [Fact]
    public void A_level_holding_a_refused_enemy_is_refused_naming_both()
    {
        Damage("part without fields");

        // Level_01 itself is undamaged. It is refused because a template it uses was refused.
        Assert.Null(Resources.Load<GameObject>("Levels/Main/Level_01"));
        Assert.Contains(Logged, e => e.Type == LogType.Error && e.Message.Contains("Levels/Main/Level_01") &&
                                     e.Message.Contains("template \"Enemies/Humanoid\" could not be loaded"));
    }
}
