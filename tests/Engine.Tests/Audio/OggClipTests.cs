/*
 * Builds small Ogg files byte by byte and checks what AudioClip.FromOgg reads from them. File
 * joins three pages made by Page: the Vorbis identification packet, a filler page, and a last page
 * whose granule position gives the sample count. One test expects a clip from good bytes; the
 * theory takes its rows from NotOgg and expects null.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Audio;

public sealed class OggClipTests
{
    // An Ogg page: capture pattern, version, flags, granule position, serial, sequence, checksum, one segment.
    private static byte[] Page(long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        // A packet must stay under 255 bytes: 255 here would mean the packet goes on, and longer
        // lengths wrap in the cast.
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    // The Vorbis identification packet: type 1, "vorbis", version, channels, sample rate, bitrates, block sizes, framing.
    private static byte[] Identification(byte channels, uint rate)
    {
        var p = new byte[30];
        p[0] = 1;
        "vorbis"u8.CopyTo(p.AsSpan(1));
        p[11] = channels;
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(12), rate);
        p[29] = 1;
        return p;
    }

    private static byte[] File(byte channels, uint rate, long lastGranule) =>
        [.. Page(0, Identification(channels, rate)), .. Page(0, new byte[40]), .. Page(lastGranule, new byte[60])];

    [Fact]
    public void FormatAndLengthComeFromTheFirstAndLastPages()
    {
        var clip = AudioClip.FromOgg("Hit", File(2, 44100, 66150));
        Assert.NotNull(clip);
        Assert.Equal((2, 44100, 66150), (clip.channels, clip.frequency, clip.samples));
        // 66150 / 44100 = 1.5 s: the granule counts samples per channel, so stereo does not halve
        // the length.
        Assert.Equal(1.5f, clip.length, 5);
    }

    public static TheoryData<byte[]> NotOgg => new()
    {
        new byte[10],
        "RIFF0000WAVE"u8.ToArray(),
        Page(0, new byte[30]),
        File(0, 44100, 100),
        File(1, 0, 100),
        File(1, 44100, -1),
        File(1, 44100, 1L << 40),
    };

    [Theory]
    [MemberData(nameof(NotOgg))]
    public void BytesThatAreNoVorbisFileGiveNoClip(byte[] data) => Assert.Null(AudioClip.FromOgg("x", data));
}
