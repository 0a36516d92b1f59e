/*
 * Checks how a JSON path, or a reader's error message, is turned into a line and column of the
 * file, both counted from 1. Both theories use the same small text, so the expected places can be
 * counted in it.
 */
using System.Text;
using Starlash.Authoring;

namespace Starlash.Tests;

public sealed class JsonLocatorTests
{
    /// <summary>
    /// A member is placed at its key's opening quote, an array element at its value: $.name is at
    /// 2:3, after two spaces.
    /// </summary>
    private const string File = "{\n  \"name\": \"A\",\n  \"children\": [\n    {\"name\": \"B\"},\n    { \"components\": [ {\"type\": \"X\", \"fields\": {\"hp\": 3}} ] }\n  ],\n  \"the key\": [1, 2]\n}";

    [Theory]
    [InlineData("$.name", 2, 3)]
    [InlineData("$.children[1]", 5, 5)]
    [InlineData("$.children[1].components[0].fields.hp", 5, 48)]
    [InlineData("$['the key'][1]", 7, 18)]
    // A path into what the file lacks: its deepest part that exists.
    [InlineData("$.children[0].components", 4, 5)]
    [InlineData("$.missing", 1, 1)]
    public void FindsTheLineAndColumnOfAJsonPath(string path, int line, int column)
    {
        var at = JsonLocator.Find(Encoding.UTF8.GetBytes(File), path);
        // Null from Find counts as the start of the file.
        Assert.Equal((line, column), at ?? (1, 1));
    }

    /// <summary>
    /// A message may give line and column outright, a JSON path, or zero-based numbers that each
    /// gain one: 1 and 4 become 2 and 5. With none of these the place is 1:1.
    /// </summary>
    [Theory]
    [InlineData("Cannot load \"Levels/A\" (/x/Levels/A.json): malformed JSON at line 3, column 7: 'b' is an invalid start", 3, 7)]
    [InlineData("Cannot load \"Levels/A\" (/x/Levels/A.json): $.children[1].components[0].fields.hp: expected a float", 5, 48)]
    [InlineData("'x' is invalid after a value. LineNumber: 1 | BytePositionInLine: 4.", 2, 5)]
    [InlineData("something without a place", 1, 1)]
    public void PlacesAReadersMessageInTheFile(string message, int line, int column)
    {
        var p = FileProblem.FromReaderMessage("assets/Levels/A.json", Encoding.UTF8.GetBytes(File), message);
        Assert.Equal((line, column), (p.line, p.column));
        Assert.DoesNotContain("Cannot load", p.ToString());
        Assert.DoesNotContain("LineNumber", p.ToString());
        Assert.StartsWith($"assets/Levels/A.json:{line}:{column}: ", p.ToString());
    }
}
