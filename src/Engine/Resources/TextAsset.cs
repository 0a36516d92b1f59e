using System.Text;

namespace Engine;

/// <summary>A text resource ("LevelTables/41" → the text of <c>assets/LevelTables/41.json</c>) and its raw bytes.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] data;
    private string? decoded;

    /// <summary>A text asset made in code.</summary>
    public TextAsset(string text)
    {
        decoded = text;
        data = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A text asset over file bytes (UTF-8, a leading byte-order mark is dropped from the text).</summary>
    public TextAsset(byte[] bytes) => data = bytes;

    /// <summary>The contents as UTF-8 text.</summary>
    public string text => decoded ??= DecodeUtf8(data);

    /// <summary>The contents as stored.</summary>
    public ReadOnlySpan<byte> bytes => data;

    /// <summary>Size of the contents in bytes.</summary>
    public int length => data.Length;

    private static string DecodeUtf8(byte[] b) => Encoding.UTF8.GetString(Utf8Bom.Skip(b).Span);

    public override string ToString() => text;
}
