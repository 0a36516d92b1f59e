using System.Globalization;

namespace Starlash.Bot;

/// <summary>What the level bot plays: which table, which levels, how often it retries, where it reports.</summary>
internal sealed class BotOptions
{
    public const int DefaultAttempts = 3;

    /// <summary>Game seconds after which an attempt that has not ended counts as a stalemate and is restarted.</summary>
    public const double DefaultAttemptSeconds = 60;

    /// <summary>Level table name; none plays the game's default table.</summary>
    public string? table;

    /// <summary>First level, numbered from 1 as the game shows it.</summary>
    public int first = 1;

    /// <summary>Last level (inclusive); none plays to the end of the table.</summary>
    public int? last;

    public int attempts = DefaultAttempts;

    /// <summary>Throws per attempt after which the bot only watches; none throws without limit.</summary>
    public int? maxThrows;
    public double attemptSeconds = DefaultAttemptSeconds;

    /// <summary>File of the JSON report; none writes no file.</summary>
    public string? report;

    /// <summary>Parses <c>A-B</c> or a single level <c>A</c>, numbered from 1.</summary>
    public static bool TryParseLevels(string text, out int first, out int last, out string error)
    {
        first = last = 0;
        error = $"--levels needs A-B or A, level numbers from 1 with A <= B, not '{text}'";
        var dash = text.IndexOf('-');
        var a = dash < 0 ? text : text[..dash];
        var b = dash < 0 ? text : text[(dash + 1)..];
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out first)
            || !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out last)
            || first < 1 || last < first)
            return false;
        error = "";
        return true;
    }
}
