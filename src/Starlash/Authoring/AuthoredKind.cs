namespace Starlash.Authoring;

/// <summary>The kinds of authored file under the assets folder, told apart by folder and name.</summary>
internal enum AuthoredKind
{
    /// <summary>Not an authored data file (sounds, sprites, fonts, the schemas themselves).</summary>
    None,
    LevelTable,
    LevelTemplate,
    EnemyTemplate,
    BulletTemplate,
    PlayerTemplate,
    ObstacleTemplate,

    /// <summary>Any other template (the kit's prefabs, check templates).</summary>
    Template,
    LightingScene,
    Scene,
    Material,
    Mesh,
}

internal static class AuthoredKinds
{
    /// <summary>
    /// The kind of the file at <paramref name="relative"/> (its path under the assets folder, with '/') holding
    /// <paramref name="bytes"/>: by its folder and name, and a file of root objects (<c>{"objects": …}</c>) is a scene
    /// wherever it lies.
    /// </summary>
    public static AuthoredKind Of(string relative, byte[] bytes)
    {
        var kind = Of(relative);
        if (kind is AuthoredKind.None or AuthoredKind.Material or AuthoredKind.Mesh or AuthoredKind.LevelTable or AuthoredKind.Scene or AuthoredKind.LightingScene)
            return kind;
        return HoldsRootObjects(bytes) ? AuthoredKind.Scene : kind;
    }

    public static bool IsScene(AuthoredKind kind) => kind is AuthoredKind.Scene or AuthoredKind.LightingScene;

    private static bool HoldsRootObjects(byte[] bytes)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes.AsMemory(Utf8BomLength(bytes)),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out _);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>The file's text, without the byte-order mark an editor may put first.</summary>
    public static string Text(byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(bytes, Utf8BomLength(bytes), bytes.Length - Utf8BomLength(bytes));

    public static int Utf8BomLength(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;

    /// <summary>The kind by folder and name alone.</summary>
    public static AuthoredKind Of(string relative)
    {
        var p = relative.Replace('\\', '/');
        if (!p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || p.StartsWith("schemas/", StringComparison.Ordinal))
            return AuthoredKind.None;
        if (p.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase))
            return AuthoredKind.Material;
        if (p.EndsWith(".mesh.json", StringComparison.OrdinalIgnoreCase))
            return AuthoredKind.Mesh;
        var folder = p.IndexOf('/') is var slash and > 0 ? p[..slash] : "";
        return folder switch
        {
            "LevelTables" => AuthoredKind.LevelTable,
            "Levels" => AuthoredKind.LevelTemplate,
            "Enemies" => AuthoredKind.EnemyTemplate,
            "Bullets" => AuthoredKind.BulletTemplate,
            "Players" => AuthoredKind.PlayerTemplate,
            "Obstacles" => AuthoredKind.ObstacleTemplate,
            "Scenes" => Path.GetFileName(p).StartsWith("Lighting_", StringComparison.Ordinal) ? AuthoredKind.LightingScene : AuthoredKind.Scene,
            _ => AuthoredKind.Template,
        };
    }

    /// <summary>Whether a change to a file of this kind makes the running level restart with the new data.</summary>
    public static bool RestartsLevel(AuthoredKind kind) => kind is not (AuthoredKind.None or AuthoredKind.Scene or AuthoredKind.Mesh);
}
