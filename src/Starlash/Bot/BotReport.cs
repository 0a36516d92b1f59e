/*
 * Turns the per-level results of a bot run into indented JSON or fixed-width text; both methods
 * take the same list, and the run prints the text before it builds the JSON.
 */
using System.Globalization;
using System.Text.Json;

namespace Starlash.Bot;

/// <summary>The bot's results: a JSON report for tools and a table for people.</summary>
internal static class BotReport
{
    /// <summary>
    /// BotLevelResult holds its data in public fields, which the serializer skips by default;
    /// without IncludeFields each level would come out as an empty object.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    public static string ToJson(string table, List<BotLevelResult> levels)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            // Rounds in place, so the caller's list keeps the shortened values: 12.34 becomes
            // 12.3.
            levels[i].seconds = Math.Round(levels[i].seconds, 1);
            levels[i].unseen = Math.Round(levels[i].unseen, 1);
        }
        return JsonSerializer.Serialize(new { table, levels }, Json);
    }

    /// <summary>One line per level, numbered from 1 as the game shows it, and a closing count.</summary>
    public static void WriteTable(TextWriter w, string table, List<BotLevelResult> levels)
    {
        var c = CultureInfo.InvariantCulture;
        w.WriteLine($"level bot, table {table}");
        w.WriteLine("level  template          cleared  attempts  throws  seconds  deaths  timeouts  unseen");
        var cleared = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            var r = levels[i];
            if (r.cleared)
                cleared++;
            // Index 0 prints as level 1, whereas the JSON keeps 0.
            w.WriteLine(string.Format(c, "{0,5}  {1,-16}  {2,-7}  {3,8}  {4,6}  {5,7:0.0}  {6,6}  {7,8}  {8,6:0.0}",
                r.index + 1, r.template, r.cleared ? "yes" : "NO", r.attempts, r.throws, r.seconds, r.deaths, r.timeouts, r.unseen));
        }
        w.WriteLine($"cleared {cleared} of {levels.Count} levels");
    }
}
