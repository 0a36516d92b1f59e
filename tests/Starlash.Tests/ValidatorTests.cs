/*
 * Runs the program's --validate mode in this process and checks its exit code and the problems it
 * prints. Tests that need damaged data copy the shipped assets or write a data store into a
 * temporary folder, put a fault there and validate that copy, so the shipped files stay as they
 * are. The schemas on disk are also compared line by line with the ones SchemaFiles makes from the
 * code. xUnit builds a new instance for each test case, so every case starts with its own engine
 * and TempFolder.
 */
using Engine;
using Starlash.Authoring;

namespace Starlash.Tests;

/// <summary>The schemas and the validator: the shipped data is sound, the schemas follow the code, faults are found where they are.</summary>
[Collection("Engine")]
public sealed class ValidatorTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder root = new("validate");

    public void Dispose()
    {
        engine.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// Returns the exit code and standard output; what goes to standard error is dropped, so a
    /// message expected by these tests must be printed to standard output.
    /// </summary>
    private static (int Code, string Output) Validate(params string[] paths)
    {
        var stdout = new StringWriter();
        var code = Program.Run(["--validate", .. paths], stdout, new StringWriter());
        return (code, stdout.ToString());
    }

    [Fact]
    public void TheShippedAssetsAreSoundAndEachNamesItsSchema()
    {
        // With no path the validator checks the assets folder the game runs on.
        var (code, output) = Validate();
        Assert.True(code == 0, output);
        // Two or more digits in the count mean at least 10 files were read, so a search that finds
        // almost nothing does not pass as sound.
        Assert.Matches(@"checked \d{2,} files: no problems", output);
    }

    [Fact]
    public void TheSchemasInTheAssetsFolderAreTheOnesTheCodeMakes()
    {
        // The source tree's copy: run tools/make_schemas.sh after changing a record, a component or a reader.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file; dir ends up null
        // when no parent has it.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Starlash.slnx")))
            dir = dir.Parent;
        // With the source tree found this is its assets folder plus the schema folder. Otherwise
        // the shipped assets folder is used, and Path.Combine skips the empty middle part.
        var folder = Path.Combine(dir?.FullName ?? ShippedAssets.Folder, dir != null ? "assets" : "", SchemaFiles.Folder);
        var made = SchemaFiles.All();
        // Compares whole sequences: a missing or a surplus file fails, and so would keys of made
        // that are not in ordinal order.
        Assert.Equal(made.Keys, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (name, text) in made)
        {
            var kept = File.ReadAllText(Path.Combine(folder, name)).Split('\n');
            var lines = text.Split('\n');
            var first = Enumerable.Range(0, Math.Max(kept.Length, lines.Length)).FirstOrDefault(i => i >= kept.Length || i >= lines.Length || kept[i] != lines[i], -1);
            // The message is built even when the texts agree, so ElementAtOrDefault is needed: it
            // gives null for −1 or past the end where an indexer would throw.
            Assert.True(first < 0, $"{name} differs from what the code makes from line {first + 1} on " +
                $"(kept: {kept.ElementAtOrDefault(first)?.Trim()}; made: {lines.ElementAtOrDefault(first)?.Trim()}): run tools/make_schemas.sh");
        }
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // file, its text, what the validator prints (path:line:column: message)
        { "Enemies/Bad.json", "{\n  \"$schema\": \"../schemas/enemy.schema.json\",\n  \"components\": [\n    { \"type\": \"Enemy\", \"fields\": { \"settings\": { \"moveSpeed\": \"fast\" } } }\n  ]\n}",
            "Enemies/Bad.json:4:50: $.components[0].fields.settings.moveSpeed: Value is \"string\" but should be \"number\"" },
        { "Enemies/Bad.json", "{\n  \"$schema\": \"../schemas/enemy.schema.json\",\n  \"components\": [ { \"type\": \"Enemyy\" } ]\n}",
            "Enemies/Bad.json:3:21: $.components[0].type: unknown component type 'Enemyy'" },
        { "Enemies/Bad.json", "{\n  \"$schema\": \"../schemas/enemy.schema.json\",\n  \"components\": [ { \"type\": \"Enemy\" } ],\n  \"children\": [ { \"template\": \"Enemies/Nobody\" } ]\n}",
            "Enemies/Bad.json:4:19: $.children[0].template: template \"Enemies/Nobody\" not found" },
        { "Enemies/Bad.json", "{\n  \"$schema\": \"../schemas/enemy.schema.json\",\n  \"components\": [ { \"type\": \"Enemy\", \"fields\": { \"settings\": { \"deathMaterial\": { \"asset\": \"Enemies/Materials/Gold\" } } } } ]\n}",
            "Enemies/Bad.json:3:83: $.components[0].fields.settings.deathMaterial.asset: no Material resource \"Enemies/Materials/Gold\"" },
        { "Enemies/Bad.json", "{\n  \"$schema\": \"../schemas/enemy.schema.json\",\n  \"components\": [ { \"type\": \"EnemyPart\", \"fields\": { \"soundMaterial\": \"Glass\" } } ]\n}",
            "Enemies/Bad.json:3:54: $.components[0].fields.soundMaterial: expected a name of SoundMaterial, found \"Glass\"" },
        { "Enemies/Bad.json", "{\n  \"$schema\": \"../schemas/level.schema.json\",\n  \"components\": [ { \"type\": \"Enemy\" } ]\n}",
            "Enemies/Bad.json:2:3: $schema must be \"../schemas/enemy.schema.json\" for this kind of file" },
        { "Levels/Main/Bad.json", "{\n  \"$schema\": \"../../schemas/level.schema.json\",\n  \"name\": \"Bad\"\n}",
            "Levels/Main/Bad.json:1:1: $: Required properties [\"components\"] are not present" },
        { "LevelTables/Bad.json", "{\n  \"$schema\": \"../schemas/level-table.schema.json\",\n  \"levelNames\": [\"Level_01\", \"Level_99\"],\n  \"rootPath\": \"Main\"\n}",
            "LevelTables/Bad.json:3:30: $.levelNames[1]: no level template \"Levels/Main/Level_99\"" },
        { "LevelTables/Bad.json", "{\n  \"$schema\": \"../schemas/level-table.schema.json\",\n  \"levelNames\": [\"Level_01\"], \"rootPath\": \"Main\",\n  \"hitStop\": { \"minSlowScale\": 2 }\n}",
            "LevelTables/Bad.json:4:16: $.hitStop.minSlowScale: 2 should be at most 1" },
        { "LevelTables/Bad.json", "{\n  \"$schema\": \"../schemas/level-table.schema.json\",\n  \"levelNames\": [\"Level_01\"], \"rootPath\": \"Main\", \"clearWiat\": 2\n}",
            "LevelTables/Bad.json:3:51: $.clearWiat: unknown key" },
        { "Meshes/Bad.mesh.json", "{ \"$schema\": \"../schemas/mesh.schema.json\", \"primitive\": \"sphere\", \"segments\": 2 }",
            "Meshes/Bad.mesh.json:1:68: $.segments: 2 should be at least 3" },
        { "Materials/Bad.mat.json", "{ \"$schema\": \"../schemas/material.schema.json\", \"glow\": 1 }",
            "Materials/Bad.mat.json:1:49: $.glow: unknown key of a material" },
        { "Players/Bad.json", "{\n  \"name\": \"Bad\",\n  \"components\": [ { \"type\": \"Player\" } ]\n}",
            "Players/Bad.json:1:1: names no schema: add \"$schema\": \"../schemas/player.schema.json\"" },
        { "Players/Bad.json", "{\n  \"$schema\": \"../schemas/player.schema.json\",\n  \"name\": \"Bad\" \"components\": []\n}",
            "Players/Bad.json:3:17: malformed JSON:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultIsPrintedWithItsFileLineAndColumnAndFailsTheRun(string file, string text, string expected)
    {
        // The whole assets folder is copied so that the schema and the templates a faulty file
        // refers to can be found around it; what the validator reports then comes from the planted
        // fault.
        ShippedAssets.CopyTo(root.File("assets"));
        var path = root.File("assets", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        var (code, output) = Validate(path);
        Assert.Equal(1, code);
        // Cutting the relative file name off the path leaves the copy's folder, and expected
        // starts with that same name, so the sum is the full printed line. Contains lets text
        // follow it, as the parser's own words do after "malformed JSON:".
        Assert.True(output.Contains(path.Replace('\\', '/') [..^file.Length] + expected, StringComparison.Ordinal), output);
    }

    [Fact]
    public void ASavedDataStoreIsCheckedAgainstTheSavedRecordsSchemas()
    {
        var data = root.File("data");
        // A short headless run makes the game write a real data store, so the check covers what
        // the program saves and not a hand-made sample.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "3", "--data-dir", data], new StringWriter(), new StringWriter()));
        var store = Path.Combine(data, PlayerPrefs.FileName);
        // The untouched store must pass first; the failure below is then due to the two replaced
        // values.
        Assert.Equal(0, Validate(store).Code);

        // A record made by another program: its anti-aliasing as text, its progress below the first level.
        File.WriteAllText(store, File.ReadAllText(store).Replace("\\\"msaa\\\":1", "\\\"msaa\\\":\\\"one\\\"")
            .Replace("\\\\\\\"levelIndex\\\\\\\":0", "\\\\\\\"levelIndex\\\\\\\":-3"));
        // Had the replacements matched nothing, the store would still be valid and the exit code
        // 0, so the next assertion also guards the search texts.
        var (code, output) = Validate(store);
        Assert.Equal(1, code);
        Assert.Contains("$['Vornak.HyperCasual.SystemService.SaveData']: $.msaa: Value is \"string\" but should be \"integer\"", output);
        // The path goes through the store's key, then userData, then into the record. userData is
        // JSON text inside JSON text, so its quotes are escaped twice in the file, while those
        // around msaa are escaped once.
        Assert.Contains("$['Vornak.HyperCasual.SystemService.SaveData'].userData: $.levelIndex: -3 should be at least 0", output);
    }

    [Fact]
    public void AFolderIsSearchedAndAMissingPathIsAProblem()
    {
        ShippedAssets.CopyTo(root.File("assets"));
        // The table goes but the AB test that can choose it stays, so the fault is a reference
        // without a file.
        File.Delete(root.File("assets", "LevelTables", "45.json"));
        var (code, output) = Validate(root.File("assets"), root.File("nowhere"));
        Assert.Equal(1, code);
        Assert.Contains("LevelTables/45.json:1:1: missing: the AB test \"LevelTable\" can choose table \"45\"", output);
        Assert.Contains("nowhere:1:1: no such file or folder", output);
        // The total spans both paths of the run: one problem for the missing table and one for the
        // missing folder.
        Assert.Contains("2 problems", output);
    }
}
