using System.Buffers.Binary;

namespace Engine;

public sealed partial class AudioClip
{
    private static ReadOnlySpan<byte> OggPage => "OggS"u8;

    /// <summary>A clip of an Ogg Vorbis file; none when the bytes are not one.</summary>
    public static AudioClip? FromOgg(string name, byte[] data)
    {
        if (!TryReadOggFormat(data, out var channels, out var frequency, out var samples))
            return null;
        return new AudioClip(name, samples, channels, frequency, data);
    }

    /// <summary>
    /// Channel count and sample rate from the Vorbis identification header of the first page, and the length from
    /// the granule position (sample frames so far) of the last page.
    /// </summary>
    public static bool TryReadOggFormat(ReadOnlySpan<byte> data, out int channels, out int frequency, out int samples)
    {
        channels = frequency = samples = 0;
        // First page: 27-byte header, segment table, then the identification packet "\x01vorbis".
        if (data.Length < 28 || !data[..4].SequenceEqual(OggPage))
            return false;
        var body = 27 + data[26];
        if (data.Length < body + 16 || data[body] != 1 || !data.Slice(body + 1, 6).SequenceEqual("vorbis"u8))
            return false;
        channels = data[body + 11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 12)..]);
        if (channels == 0 || rate == 0 || rate > int.MaxValue)
            return false;
        frequency = (int)rate;
        for (var at = data.Length - 27; at >= 0; at--)
        {
            if (!data.Slice(at, 4).SequenceEqual(OggPage))
                continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(data[(at + 6)..]);
            if (granule < 0 || granule > int.MaxValue)
                return false;
            samples = (int)granule;
            return true;
        }
        return false;
    }
}
