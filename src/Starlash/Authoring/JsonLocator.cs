using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Starlash.Authoring;

/// <summary>Finds where a JSON path (<c>$.a[2].b</c>, <c>$['a b']</c>) lies in a file's text, as a line and column.</summary>
internal static class JsonLocator
{
    /// <summary>
    /// The line and column (from 1) of the place <paramref name="jsonPath"/> names: the key of a property, the first
    /// character of an array entry. A path into something the file lacks gives its deepest part that exists; none
    /// when the text is not JSON up to there.
    /// </summary>
    public static (int Line, int Column)? Find(byte[] bytes, string jsonPath)
    {
        var target = Segments(jsonPath);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            text = text[3..];
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open object holds its current key, each open array the index of its current entry (−1 before the first).
        var frames = new List<(bool IsArray, int Index, string? Key)>();
        long best = -1;
        var bestDepth = -1;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        continue;
                    case JsonTokenType.PropertyName:
                        frames[^1] = (false, -1, reader.GetString());
                        Consider(reader.TokenStartIndex);
                        continue;
                }
                if (frames.Count > 0 && frames[^1].IsArray)
                {
                    frames[^1] = (true, frames[^1].Index + 1, null);
                    Consider(reader.TokenStartIndex);
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    frames.Add((reader.TokenType == JsonTokenType.StartArray, -1, null));
            }
        }
        catch (JsonException)
        {
            // The place is found up to the fault, if at all.
        }
        return best < 0 ? null : LineColumn(text, best);

        void Consider(long at)
        {
            var depth = 0;
            var whole = true;
            for (var i = 0; i < frames.Count && whole; i++)
            {
                var segment = frames[i].IsArray ? (frames[i].Index >= 0 ? "[" + frames[i].Index + "]" : null) : frames[i].Key;
                if (segment == null)
                    break;
                whole = depth < target.Count && target[depth] == segment;
                if (whole)
                    depth++;
            }
            if (whole && depth > bestDepth)
            {
                best = at;
                bestDepth = depth;
            }
        }
    }

    private static List<string> Segments(string jsonPath)
    {
        var result = new List<string>();
        foreach (Match m in Regex.Matches(jsonPath, @"\.([^.\[\]]+)|\['((?:[^']|'')*)'\]|(\[\d+\])"))
        {
            if (m.Groups[1].Success)
                result.Add(m.Groups[1].Value);
            else if (m.Groups[2].Success)
                result.Add(m.Groups[2].Value.Replace("''", "'"));
            else
                result.Add(m.Groups[3].Value);
        }
        return result;
    }

    private static (int, int) LineColumn(ReadOnlySpan<byte> text, long offset)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < offset && i < text.Length; i++)
        {
            if (text[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return (line, Encoding.UTF8.GetCharCount(text[lineStart..(int)offset]) + 1);
    }
}
