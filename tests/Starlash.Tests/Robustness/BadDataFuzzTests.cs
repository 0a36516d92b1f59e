using System.Text;
using Engine;
using Vornak.HyperCasual;

namespace Starlash.Tests.Robustness;

/// <summary>
/// Damaged data at the door: a seeded table of mutation kinds over every kind of file the game reads, each case a
/// headless run of the executable (a few hundred frames, throwing every second) that must exit 0, throw nothing
/// at the player, keep the level sequence going (a level playing at the end, or a logged fall-back) and name a
/// file in every error it logs. STARLASH_FUZZ_ROUNDS=N plays N rounds of other seeds per case (default 1).
/// </summary>
[Collection("Engine")]
public sealed class BadDataFuzzTests : IClassFixture<BadDataFuzzTests.Assets>, IDisposable
{
    /// <summary>A copy of the shipped assets that the cases damage one file at a time.</summary>
    public sealed class Assets : IDisposable
    {
        private readonly TempFolder folder = new("fuzz");
        public readonly AssetGraph Graph;

        public Assets() => Graph = new AssetGraph(ShippedAssets.CopyTo(Root));

        public string Root => folder.Path;

        public void Dispose() => folder.Dispose();
    }

    /// <summary>What the game reads, grouped by how it is reached.</summary>
    public enum FileKind
    {
        LevelTable,
        Level,
        Enemy,
        Obstacle,
        Player,
        Bullet,
        Material,
        Mesh,
        Scene,
        Sound,
        Text,
        SavedRecord,
    }

    private const int Frames = 300;

    private readonly Assets assets;
    private readonly FreshEngine engine = new();
    private readonly TempFolder temp = new("fuzz-data");
    private readonly LogCapture logged = new();
    private readonly string data;

    public BadDataFuzzTests(Assets assets)
    {
        this.assets = assets;
        data = temp.File("data");
    }

    public void Dispose()
    {
        logged.Dispose();
        engine.Dispose();
        temp.Dispose();
    }

    private static bool NotJson(FileKind kind) => kind is FileKind.Sound or FileKind.Text;

    public static TheoryData<FileKind, Mutation> Cases()
    {
        var cases = new TheoryData<FileKind, Mutation>();
        foreach (var kind in Enum.GetValues<FileKind>())
        {
            foreach (var m in Enum.GetValues<Mutation>())
            {
                // Nothing to damage that way: mesh files are flat objects (no object or array to null), and the
                // obstacles and the materials the levels use hold no whole-number field.
                if ((kind, m) is (FileKind.Mesh, Mutation.NullObject) or (FileKind.Obstacle, Mutation.OutOfRange) or (FileKind.Material, Mutation.OutOfRange))
                    continue;
                if (!NotJson(kind) || m is Mutation.Truncate || (kind == FileKind.Text && m == Mutation.NotUtf8))
                    cases.Add(kind, m);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_data_is_refused_with_its_file_named_and_the_game_plays_on(FileKind kind, Mutation mutation)
    {
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("STARLASH_FUZZ_ROUNDS"), out var r) && r > 0 ? r : 1;
        for (var round = 0; round < rounds; round++)
            RunCase(kind, mutation, new Random(1000 * round + 31 * (int)kind + (int)mutation));
    }

    private void RunCase(FileKind kind, Mutation mutation, Random rng)
    {
        var table = rng.Next(2) == 0 ? "41" : "45";
        var tableFile = Path.Combine(assets.Root, "LevelTables", table + ".json");
        var levelTable = JsonUtility.FromJson<LevelTable>(File.ReadAllText(tableFile))!;
        string? file = null;
        byte[]? original = null;
        var levelIndex = 0;
        string note;
        if (kind == FileKind.SavedRecord)
        {
            levelIndex = rng.Next(levelTable.Count);
            var mutated = MutateRecord(Record(table, levelIndex, "Shuriken"), mutation, rng, out note);
            WriteStore(mutated.Store, mutated.Record);
        }
        else
        {
            // The first file of the kind, in a seeded order, that has a place for this damage.
            (byte[] Bytes, string Note)? damage = null;
            var bullet = "";
            foreach (var target in Targets(kind, levelTable, table, rng))
            {
                original = File.ReadAllBytes(target.File);
                damage = Mutator.Apply(original, mutation, rng);
                if (damage == null)
                    continue;
                (file, levelIndex, bullet) = target;
                break;
            }
            Assert.True(damage != null, $"no {kind} file has a place for {mutation}");
            note = damage.Value.Note;
            WriteStore(null, Record(table, levelIndex, bullet));
            File.WriteAllBytes(file!, damage.Value.Bytes);
        }
        var what = $"{kind} {mutation} {(file == null ? "PlayerPrefs.json" : assets.Graph.KeyOf(file))} ({note}), table {table}, level {levelIndex}";
        try
        {
            Play(what, file, table);
        }
        finally
        {
            if (file != null)
                File.WriteAllBytes(file, original!);
            engine.Restart();
            logged.Clear();
            Directory.Delete(data, true);
        }
    }

    private void Play(string what, string? file, string table)
    {
        engine.Restart();
        logged.Listen();
        Resources.rootPath = assets.Root;
        var args = new List<string> { "--headless", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data };
        for (var f = 30; f < Frames; f += 60)
            args.AddRange(["--drag", $"270,150,270,650@{f}"]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(args, stdout, stderr);

        Assert.True(code == 0, $"{what}: exit {code}: {stderr}");
        var faults = logged.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToList();
        // A fault that floods the log (every frame, every tick) shows as one text over and over; a refused file
        // stands once however many files refer to it (each level that fails over it names itself).
        var flood = faults.GroupBy(m => m).MaxBy(g => g.Count());
        Assert.True(flood == null || flood.Count() <= 2, $"{what}: {flood?.Count()} times: {flood?.Key}");
        var names = Names(file, table);
        foreach (var fault in faults)
            Assert.True(names.Any(n => fault.Contains(n, StringComparison.Ordinal)), $"{what}: an error names no file at fault: {fault}");
        var main = Main.Instance;
        var playing = main?.CurrentLevel != null && main.CurrentLevel.gameObject.activeInHierarchy;
        var waiting = logged.Entries.Any(e => e.Message.Contains("can start; the level sequence waits", StringComparison.Ordinal));
        Assert.True(playing || waiting, $"{what}: no level plays and the sequence did not fall back; errors: {string.Join(" | ", faults.Take(5))}");
    }

    /// <summary>The names an error about this damage may give: the file, every file that reads it, the table, the store.</summary>
    private HashSet<string> Names(string? file, string table)
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { "LevelTables/" + table, PlayerPrefs.FileName };
        if (file == null)
            return names;
        var key = assets.Graph.KeyOf(file);
        names.Add(key);
        names.UnionWith(assets.Graph.ReadersOf(key));
        return names;
    }

    /// <summary>Files of the kind that the game reads, in a seeded order, each with the level to play and the bullet in use.</summary>
    private List<(string File, int LevelIndex, string Bullet)> Targets(FileKind kind, LevelTable table, string tableName, Random rng)
    {
        var root = assets.Root;
        var levels = Enumerable.Range(0, table.Count).ToList();
        string Level(int i) => assets.Graph.KeyOf(Path.Combine(root, "Levels", table.GetLevelPath(i) + ".json"));
        int Any() => rng.Next(table.Count);
        List<string> Files(string folder, string pattern) =>
            Directory.EnumerateFiles(Path.Combine(root, folder), pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var result = new List<(string File, int LevelIndex, string Bullet)>();
        switch (kind)
        {
            case FileKind.LevelTable:
                result.Add((Path.Combine(root, "LevelTables", tableName + ".json"), Any(), "Shuriken"));
                break;
            case FileKind.Level:
                result.AddRange(levels.Select(i => (Path.Combine(root, "Levels", table.GetLevelPath(i) + ".json"), i, "Shuriken")));
                break;
            case FileKind.Bullet:
                var bullets = Enumerable.Range(0, table.GetBulletNameCount()).Select(i => table.GetBulletNameByIndex(i)!).ToList();
                foreach (var f in Files("Bullets", "*.json"))
                {
                    var key = assets.Graph.KeyOf(f);
                    result.Add((f, Any(), bullets.First(b => assets.Graph.Reaches("Bullets/" + b + "_0", key))));
                }
                break;
            case FileKind.Scene:
                result.Add((Path.Combine(root, "Scenes", "Overlay.json"), Any(), "Shuriken"));
                foreach (var i in levels.Where(i => table.GetLightingSceneName(i) != null).GroupBy(table.GetLightingSceneName).Select(g => g.First()))
                    result.Add((Path.Combine(root, "Scenes", "Lighting_" + table.GetLightingSceneName(i) + ".json"), i, "Shuriken"));
                break;
            case FileKind.Sound:
                result.AddRange(Files("Sounds", "*.wav").Select(f => (f, Any(), "Shuriken")));
                break;
            case FileKind.Text:
                result.Add((Path.Combine(root, "Vornak", "buildVersion.txt"), Any(), "Shuriken"));
                break;
            default:
                var (folder, pattern) = kind switch
                {
                    FileKind.Enemy => ("Enemies", "*.json"),
                    FileKind.Obstacle => ("Obstacles", "*.json"),
                    FileKind.Player => ("Players", "*.json"),
                    FileKind.Material => ("", "*.mat.json"),
                    _ => ("Meshes", "*.mesh.json"),
                };
                foreach (var f in Files(folder, pattern))
                {
                    if (kind != FileKind.Material && f.EndsWith(".mat.json", StringComparison.Ordinal))
                        continue;
                    // Only files the game reads (the overlay scene always, the rest through some level of the table).
                    var key = assets.Graph.KeyOf(f);
                    var reaching = levels.Where(i => assets.Graph.Reaches(Level(i), key)).ToList();
                    if (reaching.Count > 0)
                        result.Add((f, reaching[rng.Next(reaching.Count)], "Shuriken"));
                    else if (assets.Graph.Reaches("Scenes/Overlay", key))
                        result.Add((f, Any(), "Shuriken"));
                }
                break;
        }
        return result.OrderBy(_ => rng.Next()).ToList();
    }

    private static string Record(string table, int levelIndex, string bullet)
    {
        var progress = new SaveData { levelIndex = levelIndex, usingBulletName = bullet };
        progress.TryUnlockBullet("Shuriken");
        progress.TryUnlockBullet(bullet);
        return JsonUtility.ToJson(new SystemService.SaveData(250, false)
        {
            totalPlayTime = 1234.5,
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_" + table, "AdInterval_60", "LevelIndexView_20", "Vibration_null"],
            userData = JsonUtility.ToJson(progress),
        });
    }

    /// <summary>Damages the saved record: the store file itself, the service record in it, or the progress inside that.</summary>
    private static (byte[]? Store, string Record) MutateRecord(string record, Mutation mutation, Random rng, out string note)
    {
        if (mutation is Mutation.NotUtf8 or Mutation.Truncate && rng.Next(2) == 0)
        {
            var store = StoreBytes(record);
            var damage = Mutator.Apply(store, mutation, rng)!.Value;
            note = "store file: " + damage.Note;
            return (damage.Bytes, record);
        }
        var service = JsonUtility.FromJson<SystemService.SaveData>(record)!;
        if (rng.Next(2) == 0 && Mutator.Apply(Encoding.UTF8.GetBytes(service.userData!), mutation, rng) is { } inner)
        {
            note = "progress: " + inner.Note;
            service.userData = Encoding.UTF8.GetString(inner.Bytes);
            return (null, JsonUtility.ToJson(service));
        }
        var outer = Mutator.Apply(Encoding.UTF8.GetBytes(record), mutation, rng)!.Value;
        note = "service record: " + outer.Note;
        return (null, Encoding.UTF8.GetString(outer.Bytes));
    }

    private static byte[] StoreBytes(string record)
    {
        using var folder = new TempFolder("fuzz-store");
        var store = new KeyValueStore(folder.File(PlayerPrefs.FileName));
        store.SetString(SystemService.SaveDataKey, record);
        store.Save();
        return File.ReadAllBytes(store.FilePath);
    }

    private void WriteStore(byte[]? bytes, string record)
    {
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, PlayerPrefs.FileName), bytes ?? StoreBytes(record));
    }
}
