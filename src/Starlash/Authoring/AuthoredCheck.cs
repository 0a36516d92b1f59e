using Engine;

namespace Starlash.Authoring;

/// <summary>Reads an authored file with the reader the game loads its kind with and reports what that reader refuses.</summary>
internal static class AuthoredCheck
{
    /// <summary>
    /// The problems of <paramref name="bytes"/> as the file <paramref name="relative"/> under the assets folder, of
    /// <paramref name="kind"/> (as <see cref="AuthoredKinds.Of(string, byte[])"/> tells it), named <paramref name="shown"/>
    /// in them; empty when it loads.
    /// </summary>
    public static List<FileProblem> Problems(string relative, byte[] bytes, AuthoredKind kind, string shown)
    {
        var problems = new List<FileProblem>();
        if (kind == AuthoredKind.None)
            return problems;
        if (kind == AuthoredKind.LevelTable)
        {
            // The game reads a table with the record serialiser; its errors name the line or the JSON path.
            try
            {
                var text = AuthoredKinds.Text(bytes);
                if (string.IsNullOrWhiteSpace(text))
                    problems.Add(new FileProblem(shown, 1, 1, "the level table is empty"));
                else if (JsonUtility.FromJson<LevelTable>(text) == null)
                    problems.Add(new FileProblem(shown, 1, 1, "the level table is null, not an object"));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or FormatException or OverflowException)
            {
                problems.Add(FileProblem.FromReaderMessage(shown, bytes, e.Message));
            }
            return problems;
        }
        foreach (var error in AuthoredFiles.Check(relative, bytes, AuthoredKinds.IsScene(kind)))
            problems.Add(FileProblem.FromReaderMessage(shown, bytes, error));
        return problems;
    }
}
