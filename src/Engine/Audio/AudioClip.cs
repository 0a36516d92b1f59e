using System.Globalization;
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound: its length in sample frames, sample rate and channel count, and the encoded file bytes the audio
/// back end decodes and plays (none for a silent clip made in code). The engine keeps no decoded samples.
/// </summary>
public sealed partial class AudioClip : Asset
{
    private AudioClip(string name, int samples, int channels, int frequency, byte[]? encodedData)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        this.encodedData = encodedData;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>The WAV file bytes, or none for a clip made in code (played as silence).</summary>
    public byte[]? encodedData { get; }

    /// <summary>A silent clip of the given size (for tests and generated sounds).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels < 1 || frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"Clip {name}: {lengthSamples} samples, {channels} channels at {frequency} Hz");
        return new AudioClip(name, lengthSamples, channels, frequency, null);
    }

    /// <summary>A clip of a RIFF/WAVE file (PCM or IEEE float); none when the bytes are not a readable WAV.</summary>
    public static AudioClip? FromWav(string name, byte[] data)
    {
        if (!TryReadWavFormat(data, out var channels, out var frequency, out var samples))
            return null;
        return new AudioClip(name, samples, channels, frequency, data);
    }

    /// <summary>Channel count, sample rate and sample frames from a WAV file's "fmt " and "data" chunks.</summary>
    public static bool TryReadWavFormat(ReadOnlySpan<byte> data, out int channels, out int frequency, out int samples)
    {
        channels = frequency = samples = 0;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return false;
        var blockAlign = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            var body = at + 8;
            // A truncated last chunk (common for streamed recordings) counts up to the end of the file.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    return false;
                var format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
                // 1 PCM, 3 IEEE float, 0xFFFE extensible (its sub-format carries one of those).
                if (format is not (1 or 3 or 0xFFFE) || channels == 0 || rate == 0 || rate > int.MaxValue || blockAlign == 0)
                    return false;
                frequency = (int)rate;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    return false;
                samples = available / blockAlign;
                return true;
            }
            // Chunks are padded to an even size; one running past the end leaves no data chunk after it.
            var next = body + (long)size + (size & 1);
            if (next > data.Length)
                return false;
            at = (int)next;
        }
        return false;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{name} (AudioClip, {length:F2} s, {channels} ch, {frequency} Hz)");
}
