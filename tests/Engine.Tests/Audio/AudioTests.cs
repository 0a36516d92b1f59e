/*
 * These tests pin down WAV parsing and the playback clock of AudioSource without listening to any
 * sound. Wav builds files byte by byte for the parser test; the other tests create clips with
 * round lengths, attach them through Source to objects in a scene, and move time by hand with
 * AudioSource.AdvanceAll or, in the last test, PlayerLoop.RunFrame. Each test gets its own engine
 * and scene, because the test framework constructs the class anew for each one and disposes it
 * afterwards.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    /// <summary>
    /// Field initialisers run before this body, so the engine is in place when the scene is
    /// created.
    /// </summary>
    public AudioTests() => scene = SceneManager.CreateScene("audio");

    private AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1)
    {
        var s = new GameObject("src", scene).AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.pitch = pitch;
        return s;
    }

    /// <summary>A PCM WAV file: 16-bit, the given channels and rate, <paramref name="frames"/> sample frames, with an extra chunk before the data.</summary>
    private static byte[] Wav(int channels, int rate, int frames, int dataBytesOverride = -1)
    {
        var blockAlign = channels * 2;
        var dataBytes = frames * blockAlign;
        // The parts are 12 bytes of RIFF header, 24 of format chunk, 10 of odd chunk (8 header, 1
        // content, 1 pad) and 8 of data header, so samples start at byte 54. The offsets below
        // follow from this.
        var bytes = new byte[12 + 24 + 10 + 8 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the tag and the size field itself, hence 8 less.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "fmt "u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        // An odd-sized chunk the reader must skip with its pad byte.
        "LIST"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 1);
        "data"u8.CopyTo(bytes.AsSpan(46));
        // The override changes only the claimed size; the array keeps its real length.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(50), dataBytesOverride >= 0 ? dataBytesOverride : dataBytes);
        return bytes;
    }

    [Fact]
    public void Wav_format_gives_channels_rate_and_length_and_other_bytes_give_no_clip()
    {
        // 11025 frames at 22050 per second last half a second. The odd chunk is in this file too,
        // so a reader that missed its pad byte would not find the data.
        var clip = AudioClip.FromWav("beep", Wav(2, 22050, 11025))!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(11025, clip.samples);
        Assert.Equal(0.5f, clip.length, 5);
        Assert.Equal("beep", clip.name);
        // A data chunk claiming more than the file holds counts what is there.
        Assert.Equal(11025, AudioClip.FromWav("cut", Wav(2, 22050, 11025, int.MaxValue))!.samples);
        // 44 zero bytes have the length of a plain WAV header but none of its tags; the next case
        // is cut at byte 30, inside the format chunk.
        Assert.Null(AudioClip.FromWav("x", new byte[44]));
        Assert.Null(AudioClip.FromWav("x", Wav(2, 22050, 10)[..30]));
        var bad = Wav(1, 8000, 10);
        BinaryPrimitives.WriteInt16LittleEndian(bad.AsSpan(20), 2); // ADPCM
        Assert.Null(AudioClip.FromWav("x", bad));
    }

    [Fact]
    public void Play_position_advances_with_pitch_and_a_one_shot_stops_and_rewinds_at_its_end()
    {
        var s = Source(AudioClip.Create("c", 44100, 1, 44100), pitch: 2);
        Assert.False(s.isPlaying);
        s.Play();
        var v = s.playVersion;
        // At pitch 2, 0.2 s of real time moves 0.4 s through the one-second clip, which is sample
        // 0.4 × 44100 = 17640.
        AudioSource.AdvanceAll(0.2f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.4f, s.time, 4);
        Assert.Equal(17640, s.timeSamples);
        // Plain advancing must leave the version alone; by the end of the test it has to differ.
        Assert.Equal(v, s.playVersion);
        s.Pause();
        AudioSource.AdvanceAll(0.2f);
        Assert.False(s.isPlaying);
        Assert.Equal(0.4f, s.time, 4);
        s.UnPause();
        // 0.4 + 0.35 × 2 = 1.1 s passes the clip's end, so the source stops and returns to 0.
        AudioSource.AdvanceAll(0.35f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.NotEqual(v, s.playVersion);
    }

    [Fact]
    public void A_loop_wraps_and_seeking_is_clamped_to_the_clip()
    {
        var s = Source(AudioClip.Create("c", 1000, 2, 1000), loop: true);
        s.Play();
        // The clip lasts 1 s, as samples count per channel; 2.25 s wraps twice and leaves 0.25 s.
        AudioSource.AdvanceAll(2.25f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 4);
        // Seeking does not wrap, even on a loop: 5 lands on the end, 1 s.
        s.time = 5;
        Assert.Equal(1f, s.time);
        s.time = -1;
        Assert.Equal(0f, s.time);
        s.volume = 2;
        Assert.Equal(1f, s.volume);
        s.pitch = -1;
        Assert.Equal(0f, s.pitch);
    }

    [Fact]
    public void Disabled_sources_do_not_play_and_disabling_or_restarting_the_output_stops_them()
    {
        using var log = new LogCapture();
        // The query is lazy and runs when the assertion enumerates it, so it picks up entries
        // logged after this line.
        var logged = log.Entries.Select(e => $"{e.Type}: {e.Message}");
        var clip = AudioClip.Create("c", 1000, 1, 1000);
        var a = Source(clip, loop: true);
        var b = Source(clip, loop: true);
        a.enabled = false;
        a.Play();
        Assert.False(a.isPlaying);
        Assert.Equal(new[] { "Warning: Can not play a disabled audio source (src)" }, logged);
        a.enabled = true;
        a.Play();
        b.Play();
        AudioSource.AdvanceAll(0.3f);
        // Deactivating the whole object must stop and rewind the source, just as its own enabled
        // flag governs playing.
        b.gameObject.SetActive(false);
        Assert.False(b.isPlaying);
        Assert.Equal(0f, b.time);
        var version = AudioSettings.outputVersion;
        AudioSettings.RestartOutput();
        Assert.False(a.isPlaying);
        Assert.Equal(version + 1, AudioSettings.outputVersion);
        // Changing the clip stops too.
        a.Play();
        a.clip = AudioClip.Create("d", 10, 1, 10);
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void The_player_loop_advances_sources_by_real_time_even_in_slow_motion()
    {
        var s = Source(AudioClip.Create("c", 10000, 1, 1000));
        s.Play();
        // Two frames of 0.05 s give 0.1 s of playback; scaled time would give only 0.01 s. The
        // clip lasts 10 s, so its end plays no part.
        Time.timeScale = 0.1f;
        PlayerLoop.RunFrame(0.05);
        PlayerLoop.RunFrame(0.05);
        Assert.Equal(0.1f, s.time, 4);
        Assert.True(s.isPlaying);
    }
}
