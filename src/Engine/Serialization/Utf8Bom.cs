namespace Engine;

/// <summary>Editors may start UTF-8 files with a byte-order mark, which the JSON reader rejects on raw bytes.</summary>
public static class Utf8Bom
{
    /// <summary>The bytes without a leading byte-order mark.</summary>
    public static ReadOnlyMemory<byte> Skip(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
