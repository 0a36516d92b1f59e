using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>Where authored text stops being UTF-8: such bytes are an error naming the place, never U+FFFD.</summary>
internal static class Utf8Text
{
    /// <summary>"line L, byte B" of the first byte that is not part of valid UTF-8, or none when all of it is.</summary>
    public static string? FirstInvalid(ReadOnlySpan<byte> bytes)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out var used) != OperationStatus.Done)
                return $"line {line}, byte {i - lineStart + 1}";
            if (bytes[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
            i += used;
        }
        return null;
    }
}
