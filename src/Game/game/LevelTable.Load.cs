using Engine;

public partial class LevelTable
{
    private string source = "";

    /// <summary>The resource the table was read from ("LevelTables/41"), for messages; empty for a table made in code.</summary>
    public string Source => source;

    /// <summary>
    /// The table under "LevelTables/" + name: the JSON text resource when it holds a readable table, else
    /// the authored table asset at the same path, else none. Problems with the text are logged, naming the file.
    /// </summary>
    public static LevelTable? Load(string name)
    {
        var path = "LevelTables/" + name;
        var text = Resources.Load<TextAsset>(path)?.text;
        if (text != null)
        {
            var table = Parse(text, path);
            if (table != null)
                return table;
        }
        return Resources.Load<LevelTableAsset>(path)?.levelTable;
    }

    /// <summary>A table read from JSON text, or none (logged, naming <paramref name="from"/>) for empty, malformed or bad text.</summary>
    public static LevelTable? Parse(string text, string from = "")
    {
        var named = from.Length > 0 ? " (" + from + ")" : "";
        if (text.Length == 0)
        {
            Log.Exception(new InvalidDataException("LevelTable json is empty." + named));
            return null;
        }
        try
        {
            var table = JsonUtility.FromJson<LevelTable>(text);
            if (table != null)
                table.source = from;
            return table;
        }
        catch (Exception e)
        {
            Log.Exception(from.Length > 0 ? new InvalidDataException($"LevelTable {from}: {e.Message}", e) : e);
            return null;
        }
    }
}
