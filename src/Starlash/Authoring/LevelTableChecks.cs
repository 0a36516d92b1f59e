/*
 * Looks up on disk what a parsed level table names and reports an absent target at the JSON path
 * of the entry that names it. Problems parses the bytes, then goes through levels, bullets,
 * lightings and the material set in that order, collecting problems without stopping at the first.
 * Its local function Missing turns a path into a line and column through JsonLocator. The targets
 * are only tested for presence; their content is not read here.
 */
using System.Text.Json;
using Engine;

namespace Starlash.Authoring;

/// <summary>What a level table names must be there: its level templates, bullet templates, lighting scenes and material set.</summary>
internal static class LevelTableChecks
{
    public static List<FileProblem> Problems(string root, byte[] bytes, string shown)
    {
        var problems = new List<FileProblem>();
        LevelTable? table;
        try
        {
            table = JsonUtility.FromJson<LevelTable>(AuthoredKinds.Text(bytes));
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException)
        {
            return problems; // the reader's own check reports it
        }
        if (table == null)
            return problems;
        void Missing(string path, string message)
        {
            // When the entry lacks the named key, Find answers with the deepest part present: for
            // $.bullets[2].prefabName that is the start of entry 2. A path with no part in the
            // file falls back to 1:1.
            var (line, column) = JsonLocator.Find(bytes, path) ?? (1, 1);
            problems.Add(new FileProblem(shown, line, column, $"{path}: {message}"));
        }
        if (table.Count == 0)
            Missing("$.levelNames", "the table has no levels, and a table without levels cannot be played");
        for (var i = 0; i < table.Count; i++)
        {
            var path = "Levels/" + table.GetLevelPath(i);
            if (!Exists(root, path + ".json"))
                Missing($"$.levelNames[{i}]", $"no level template \"{path}\" ({path}.json)");
        }
        for (var i = 0; i < (table.bullets?.Length ?? 0); i++)
        {
            var path = "Bullets/" + table.bullets![i].prefabName;
            if (!Exists(root, path + ".json"))
                Missing($"$.bullets[{i}].prefabName", $"no bullet template \"{path}\" ({path}.json)");
        }
        var lightings = table.colorSettings.lightings ?? [];
        for (var i = 0; i < lightings.Length; i++)
        {
            // The prefix is the one AuthoredKinds uses to tell a lighting scene from other scenes,
            // so the two must change together.
            var path = "Scenes/Lighting_" + lightings[i].lightingSceneName;
            if (!Exists(root, path + ".json"))
                Missing($"$.colorSettings.lightings[{i}].lightingSceneName", $"no lighting scene \"{path}\" ({path}.json)");
        }
        var set = table.colorSettings.materialSetName;
        // A table without a set name is accepted; a named set needs at least one .mat.json at some
        // depth, so an empty folder counts as missing.
        if (!string.IsNullOrEmpty(set))
        {
            var folder = Path.Combine(root, "Materials", set);
            if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*.mat.json", SearchOption.AllDirectories).Any())
                Missing("$.colorSettings.materialSetName", $"no material set \"Materials/{set}\" (a folder of .mat.json files)");
        }
        return problems;
    }

    private static bool Exists(string root, string relative) => File.Exists(Path.Combine(root, relative));
}
