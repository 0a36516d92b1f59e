using System.Globalization;
using System.Text.RegularExpressions;

namespace Starlash.Authoring;

/// <summary>One problem of an authored file, at a line and column of it (both from 1).</summary>
internal readonly record struct FileProblem(string file, int line, int column, string message)
{
    public override string ToString() => $"{file}:{line}:{column}: {message}";

    /// <summary>
    /// A reader's error text placed in the file: by the line and column it names, else by the JSON path it names
    /// (found in <paramref name="bytes"/>), else at the top. The reader's "Cannot load … (file):" lead-in goes.
    /// </summary>
    public static FileProblem FromReaderMessage(string file, byte[] bytes, string text)
    {
        var message = Regex.Replace(text, @"^Cannot load ""[^""]*"" \([^)]*\): ", "");
        var lineColumn = Regex.Match(message, @"line (\d+), column (\d+)");
        if (lineColumn.Success)
            return new FileProblem(file, Number(lineColumn.Groups[1]), Number(lineColumn.Groups[2]), message);
        var position = Regex.Match(message, @"LineNumber: (\d+) \| BytePositionInLine: (\d+)");
        if (position.Success)
        {
            var clean = Regex.Replace(message, @"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?", "").Trim();
            return new FileProblem(file, Number(position.Groups[1]) + 1, Number(position.Groups[2]) + 1, clean);
        }
        var path = Regex.Match(message, @"\$[^\s:,]*");
        if (path.Success && JsonLocator.Find(bytes, path.Value) is var (line, column))
            return new FileProblem(file, line, column, message);
        return new FileProblem(file, 1, 1, message);
    }

    private static int Number(Group digits) => int.Parse(digits.Value, CultureInfo.InvariantCulture);
}
