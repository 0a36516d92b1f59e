using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>
    /// A stored record read back; none for no text. Text that does not read whole is logged as the exception it
    /// raised, kept in a numbered copy of the store, and salvaged: every field that still reads is kept (a bad
    /// play time must not cost the progress, the AB groups or the unlocked bullets). None only when no field reads.
    /// </summary>
    private static T? ReadStored<T>(string? text, string what) where T : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonUtility.FromJson<T>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Exception(new InvalidDataException($"{what} in \"{PlayerPrefs.Store.FilePath}\" is unreadable: {e.GetType().Name}: {e.Message}", e));
        }
        var copy = PlayerPrefs.Store.KeepCopy();
        var problems = new List<string>();
        var salvaged = JsonUtility.FromJsonSalvaging<T>(text, problems);
        var outcome = salvaged == null ? "nothing in it reads" : "kept every field that reads, dropped " + string.Join("; ", problems);
        Log.Warning($"{what}: {outcome}." + (copy != null ? $" The stored text is kept in \"{copy}\"." : ""));
        return salvaged;
    }
}
