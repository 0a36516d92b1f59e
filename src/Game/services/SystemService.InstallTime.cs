using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>
    /// Install time in microseconds since 1970 (whole seconds): the earliest creation time of the data and
    /// streaming-assets folders and their parents; the largest 64-bit value when none can be read.
    /// </summary>
    public static long GetInstallTimestamp() => GetInstallTimestamp(new[]
    {
        ParentOf(Application.dataPath), ParentOf(Application.streamingAssetsPath),
        Application.dataPath, Application.streamingAssetsPath,
    });

    /// <summary>The smallest non-zero creation timestamp of the folders; the largest 64-bit value when all give 0.</summary>
    public static long GetInstallTimestamp(IReadOnlyList<string?> directories)
    {
        var result = long.MaxValue;
        try
        {
            for (var i = 0; i < directories.Count; i++)
            {
                var t = GetDirectoryCreateTimestamp(directories[i]);
                if (t != 0 && t < result)
                    result = t;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return result;
    }

    /// <summary>A folder's creation time in microseconds since 1970, whole seconds; 0 when missing or unreadable.</summary>
    public static long GetDirectoryCreateTimestamp(string? path)
    {
        Log.Info("GetDirectoryCreateTimestamp : " + path);
        try
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
                return 0;
            var created = Directory.GetCreationTimeUtc(path);
            var seconds = Math.Truncate((created - DateTime.UnixEpoch).TotalSeconds);
            var value = double.IsFinite(seconds) ? (long)seconds * 1000000L : 0;
            Log.Info("\t" + created.ToString(CultureInfo.CurrentCulture) + " -> " + value);
            return value;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
    }

    private static string? ParentOf(string path) =>
        string.IsNullOrEmpty(path) ? null : Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path));
}
