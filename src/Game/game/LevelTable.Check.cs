using Engine;

public partial class LevelTable : IAuthoredCheck
{
    /// <summary>
    /// Every name the table builds a resource path from must stay a resource path: a bad name ("../Level_10")
    /// fails the table at load, with its JSON path, so the default table is used instead of one that loads nothing.
    /// </summary>
    public (string Path, string Problem)? CheckAuthored()
    {
        if (!string.IsNullOrEmpty(rootPath) && !Resources.IsResourcePath(rootPath))
            return ("rootPath", NotAName(rootPath));
        for (var i = 0; i < Count; i++)
        {
            var name = levelNames![i];
            if (!Resources.IsResourcePath("Levels/" + GetLevelPath(i)) || name.Length == 0)
                return ($"levelNames[{i}]", NotAName(name));
        }
        if (bullets != null)
        {
            for (var i = 0; i < bullets.Length; i++)
            {
                if (!Resources.IsResourcePath("Bullets/" + bullets[i].prefabName) || bullets[i].prefabName.Length == 0)
                    return ($"bullets[{i}].prefabName", NotAName(bullets[i].prefabName));
            }
        }
        var set = colorSettings.materialSetName;
        if (!string.IsNullOrEmpty(set) && !Resources.IsResourcePath("Materials/" + set))
            return ("colorSettings.materialSetName", NotAName(set));
        var lightings = colorSettings.lightings;
        if (lightings != null)
        {
            for (var i = 0; i < lightings.Length; i++)
            {
                if (!Resources.IsResourcePath("Lighting_" + lightings[i].lightingSceneName))
                    return ($"colorSettings.lightings[{i}].lightingSceneName", NotAName(lightings[i].lightingSceneName));
            }
        }
        return null;
    }

    private static string NotAName(string? name) =>
        $"\"{name}\" is not a resource name (no empty, \".\" or \"..\" parts, no drive, inside the resource folder)";
}
