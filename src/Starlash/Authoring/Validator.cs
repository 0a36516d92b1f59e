using System.Text.Json;
using Engine;

namespace Starlash.Authoring;

/// <summary>
/// <c>--validate [PATH…]</c>: every authored file given (folders are searched) is checked against the schema of its
/// kind, against the reader the game loads it with (references to templates and assets resolve, component and
/// field names and enum names exist, values have their types) and against what only the game knows (the templates,
/// bullets, lighting scenes and material set a level table names exist; the level tables the AB tests name exist;
/// the file names its schema); a saved-data store (<c>PlayerPrefs.json</c>) is checked against the saved record's
/// schemas. Each problem is printed as <c>path:line:column: message</c>.
/// </summary>
internal static class Validator
{
    private static readonly JsonDocumentOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>0 when every file is sound, 1 when any problem was found.</summary>
    public static int Run(IReadOnlyList<string> paths, TextWriter stdout)
    {
        var targets = paths.Count > 0 ? paths : [Resources.rootPath];
        var problems = new List<FileProblem>();
        var files = 0;
        var schemas = new SchemaCheck();
        var console = Log.ConsoleOutput;
        var root = Resources.rootPath;
        // The readers log what they refuse; here it is printed once, in the file:line:column form.
        Log.ConsoleOutput = false;
        try
        {
            foreach (var target in targets)
            {
                if (Directory.Exists(target))
                {
                    var folderRoot = AssetsRootOf(Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar + "x") ?? Path.GetFullPath(target);
                    foreach (var file in Directory.EnumerateFiles(target, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                        files += Check(file, schemas, problems);
                    if (Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar) == folderRoot.TrimEnd(Path.DirectorySeparatorChar))
                        problems.AddRange(FolderChecks(folderRoot, target));
                }
                else if (File.Exists(target))
                    files += Check(target, schemas, problems);
                else
                    problems.Add(new FileProblem(target, 1, 1, "no such file or folder"));
            }
        }
        finally
        {
            Log.ConsoleOutput = console;
            Resources.rootPath = root;
        }
        foreach (var p in problems.OrderBy(p => p.file, StringComparer.Ordinal).ThenBy(p => p.line).ThenBy(p => p.column))
            stdout.WriteLine(p);
        stdout.WriteLine($"starlash: checked {files} files: " + (problems.Count == 0 ? "no problems" : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")}"));
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Checks one file; returns 1 when it is an authored file (and so counted), else 0.</summary>
    private static int Check(string file, SchemaCheck schemas, List<FileProblem> problems)
    {
        var full = Path.GetFullPath(file);
        var root = AssetsRootOf(full) ?? Resources.rootPath;
        var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        var shown = file.Replace('\\', '/');
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new FileProblem(shown, 1, 1, "cannot read it: " + e.Message));
            return 1;
        }
        var kind = AuthoredKinds.Of(relative, bytes);
        var store = Path.GetFileName(full) == PlayerPrefs.FileName;
        if (kind == AuthoredKind.None && !store)
            return 0;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.AsMemory(AuthoredKinds.Utf8BomLength(bytes)), ReaderOptions);
        }
        catch (JsonException e)
        {
            problems.Add(new FileProblem(shown, (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1,
                "malformed JSON: " + e.Message.Split(" LineNumber:")[0]));
            return 1;
        }
        using (doc)
        {
            if (store)
            {
                problems.AddRange(SavedRecordChecks.Problems(schemas, doc.RootElement, bytes, shown));
                return 1;
            }
            var schemaFile = SchemaFiles.For(kind)!;
            NamesItsSchema(root, relative, schemaFile, doc.RootElement, bytes, shown, problems);
            problems.AddRange(schemas.Problems(schemaFile, doc.RootElement, bytes, shown));
            Resources.rootPath = root;
            problems.AddRange(AuthoredCheck.Problems(relative, bytes, kind, shown));
            if (kind == AuthoredKind.LevelTable)
                problems.AddRange(LevelTableChecks.Problems(root, bytes, shown));
        }
        return 1;
    }

    /// <summary>The file's <c>$schema</c> must lead from its folder to its kind's schema, so an editor checks it as the validator does.</summary>
    private static void NamesItsSchema(string root, string relative, string schemaFile, JsonElement document, byte[] bytes, string shown, List<FileProblem> problems)
    {
        var expected = Path.GetRelativePath(Path.GetDirectoryName(Path.Combine(root, relative))!, Path.Combine(root, SchemaFiles.Folder, schemaFile)).Replace('\\', '/');
        if (document.ValueKind != JsonValueKind.Object)
            return;
        if (!document.TryGetProperty("$schema", out var named))
        {
            problems.Add(new FileProblem(shown, 1, 1, $"names no schema: add \"$schema\": \"{expected}\""));
            return;
        }
        if (named.ValueKind == JsonValueKind.String && named.GetString() == expected)
            return;
        var (line, column) = JsonLocator.Find(bytes, "$['$schema']") ?? (1, 1);
        problems.Add(new FileProblem(shown, line, column, $"$schema must be \"{expected}\" for this kind of file, not {named.GetRawText()}"));
    }

    /// <summary>The level tables the game's AB tests can choose must be there.</summary>
    private static IEnumerable<FileProblem> FolderChecks(string root, string shownFolder)
    {
        var entries = new AbTests().CreateEntries();
        foreach (var entry in entries)
        {
            if (entry?.prefix != "LevelTable")
                continue;
            foreach (var name in entry.values)
            {
                if (!File.Exists(Path.Combine(root, "LevelTables", name + ".json")))
                    yield return new FileProblem(Path.Combine(shownFolder, "LevelTables", name + ".json").Replace('\\', '/'), 1, 1,
                        $"missing: the AB test \"LevelTable\" can choose table \"{name}\"");
            }
        }
    }

    /// <summary>The assets folder a file lies in: the nearest folder above it that holds the schemas or is named "assets".</summary>
    public static string? AssetsRootOf(string fullPath)
    {
        for (var dir = Path.GetDirectoryName(fullPath); dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(Path.Combine(dir, SchemaFiles.Folder)) || Path.GetFileName(dir) == "assets")
                return dir;
        }
        return null;
    }
}
