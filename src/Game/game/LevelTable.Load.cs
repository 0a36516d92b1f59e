using Engine;

public partial class LevelTable
{
    /// <summary>
    /// The table under "LevelTables/" + name: the JSON text resource when it holds a readable table, else
    /// the authored table asset at the same path, else none. Problems with the text are logged.
    /// </summary>
    public static LevelTable? Load(string name)
    {
        var path = "LevelTables/" + name;
        var text = Resources.Load<TextAsset>(path)?.text;
        if (text != null)
        {
            var table = Parse(text);
            if (table != null)
                return table;
        }
        return Resources.Load<LevelTableAsset>(path)?.levelTable;
    }

    /// <summary>A table read from JSON text, or none (logged) for empty or malformed text.</summary>
    public static LevelTable? Parse(string text)
    {
        if (text.Length == 0)
        {
            Log.Exception(new InvalidDataException("LevelTable json is empty."));
            return null;
        }
        try
        {
            return JsonUtility.FromJson<LevelTable>(text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }
}
