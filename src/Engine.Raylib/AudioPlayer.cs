using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays the engine's live audio sources through raylib. The engine keeps each source's play state (position,
/// playing, paused) and this follows it: a changed <see cref="AudioSource.playVersion"/> starts, seeks, pauses,
/// resumes or stops the source's voice; volume, mute and pitch are applied every frame; a looping voice that
/// ran out starts over. Without an audio device nothing is played and the engine's state goes on alone.
/// </summary>
/// <remarks>
/// A clip is decoded once into a sound; each source plays an alias of it, so several sources share the samples.
/// Sounds cannot seek, so a start past the beginning plays a cropped copy of the clip. All calls on the window's
/// thread, except <see cref="Open"/>, which touches no GL and may run beside the window's opening.
/// </remarks>
public sealed class AudioPlayer
{
    private sealed class Decoded
    {
        public Wave wave;
        public Sound sound;
    }

    private sealed class Voice
    {
        public AudioClip? clip;
        public Sound sound;
        public bool cropped;
        public int playVersion = -1;
        public bool paused;
        public bool heldByListener;
    }

    private readonly Dictionary<AudioClip, Decoded?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private readonly HashSet<AudioSource> live = new(ReferenceEqualityComparer.Instance);
    private int outputVersion;
    private bool opened;

    /// <summary>An output device is open and sounds are heard.</summary>
    public bool IsReady { get; private set; }

    public void Open()
    {
        RL.InitAudioDevice();
        opened = true;
        IsReady = RL.IsAudioDeviceReady();
        outputVersion = AudioSettings.outputVersion;
        if (IsReady)
            Log.Info("Audio output ready");
        else
            Log.Warning("No audio output device: sounds stay silent");
    }

    /// <summary>Brings the voices in line with the live sources; once per frame.</summary>
    public void Update()
    {
        if (opened && AudioSettings.outputVersion != outputVersion)
            Restart();
        if (!IsReady)
            return;
        if (HoldForListener())
            return;
        var sources = AudioSource.liveSources;
        live.Clear();
        for (var i = 0; i < sources.Count; i++)
        {
            live.Add(sources[i]);
            Follow(sources[i]);
        }
        foreach (var (source, _) in voices)
        {
            if (!live.Contains(source))
                gone.Add(source);
        }
        for (var i = 0; i < gone.Count; i++)
        {
            Drop(voices[gone[i]]);
            voices.Remove(gone[i]);
        }
        gone.Clear();
    }

    private bool held;

    /// <summary>While the listener is paused every sounding voice is paused, and nothing else changes; they resume together.</summary>
    private bool HoldForListener()
    {
        if (AudioListener.pause == held)
            return held;
        held = AudioListener.pause;
        foreach (var (_, v) in voices)
        {
            if (held && v.sound.FrameCount > 0 && RL.IsSoundPlaying(v.sound))
            {
                RL.PauseSound(v.sound);
                v.heldByListener = true;
            }
            else if (!held && v.heldByListener)
            {
                RL.ResumeSound(v.sound);
                v.heldByListener = false;
            }
        }
        return held;
    }

    private void Follow(AudioSource source)
    {
        var clip = source.clip;
        voices.TryGetValue(source, out var v);
        if (v != null && !ReferenceEquals(v.clip, clip))
        {
            Drop(v);
            voices.Remove(source);
            v = null;
        }
        if (clip == null)
            return;
        if (v == null)
        {
            v = new Voice { clip = clip };
            voices.Add(source, v);
        }
        var decoded = Decode(clip);
        if (decoded == null)
            return;
        if (v.playVersion != source.playVersion)
        {
            v.playVersion = source.playVersion;
            Apply(source, v, decoded);
        }
        else if (source.isPlaying && source.loop && !RL.IsSoundPlaying(v.sound))
        {
            // A looping voice ran out: start over from the top, as the engine's position wraps.
            Start(v, decoded, 0f);
        }
        if (v.sound.FrameCount > 0)
        {
            RL.SetSoundVolume(v.sound, source.mute ? 0f : source.volume);
            RL.SetSoundPitch(v.sound, Math.Max(source.pitch, 0.01f));
        }
    }

    private static void Apply(AudioSource source, Voice v, Decoded decoded)
    {
        if (source.isPlaying)
        {
            if (v.paused && v.sound.FrameCount > 0)
            {
                RL.ResumeSound(v.sound);
                v.paused = false;
            }
            else
            {
                Start(v, decoded, source.time);
            }
            return;
        }
        if (v.sound.FrameCount == 0)
            return;
        if (source.time > 0f && !v.paused && RL.IsSoundPlaying(v.sound))
        {
            // Playing stopped without a rewind: a pause.
            RL.PauseSound(v.sound);
            v.paused = true;
        }
        else
        {
            RL.StopSound(v.sound);
            v.paused = false;
        }
    }

    private static void Start(Voice v, Decoded decoded, float seconds)
    {
        ReleaseSound(v);
        var frame = (int)(seconds * decoded.wave.SampleRate);
        if (frame > 0 && frame < decoded.wave.SampleCount)
        {
            var part = RL.WaveCopy(decoded.wave);
            RL.WaveCrop(ref part, frame, (int)decoded.wave.SampleCount);
            v.sound = RL.LoadSoundFromWave(part);
            RL.UnloadWave(part);
            v.cropped = true;
        }
        else
        {
            v.sound = RL.LoadSoundAlias(decoded.sound);
            v.cropped = false;
        }
        v.paused = false;
        RL.PlaySound(v.sound);
    }

    private Decoded? Decode(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var d))
            return d;
        d = null;
        var data = clip.encodedData;
        if (data != null)
        {
            var wave = RL.LoadWaveFromMemory(Kind(data), data);
            if (RL.IsWaveValid(wave))
                d = new Decoded { wave = wave, sound = RL.LoadSoundFromWave(wave) };
            else
                Log.Error($"Could not decode the audio clip {clip.name}");
        }
        clips.Add(clip, d);
        return d;
    }

    // raylib picks its decoder by extension.
    private static string Kind(byte[] data) =>
        data.Length >= 4 && data[0] == (byte)'O' && data[1] == (byte)'g' && data[2] == (byte)'g' && data[3] == (byte)'S' ? ".ogg" : ".wav";

    private static void ReleaseSound(Voice v)
    {
        if (v.sound.FrameCount == 0)
            return;
        RL.StopSound(v.sound);
        if (v.cropped)
            RL.UnloadSound(v.sound);
        else
            RL.UnloadSoundAlias(v.sound);
        v.sound = default;
    }

    private static void Drop(Voice v) => ReleaseSound(v);

    // The output restarted (the engine has stopped every source): reopen the device and decode again.
    private void Restart()
    {
        FreeAll();
        if (IsReady)
            RL.CloseAudioDevice();
        Open();
    }

    private void FreeAll()
    {
        foreach (var (_, v) in voices)
            Drop(v);
        voices.Clear();
        foreach (var (_, d) in clips)
        {
            if (d == null)
                continue;
            RL.UnloadSound(d.sound);
            RL.UnloadWave(d.wave);
        }
        clips.Clear();
    }

    public void Close()
    {
        if (!opened)
            return;
        FreeAll();
        if (IsReady)
            RL.CloseAudioDevice();
        opened = false;
        IsReady = false;
    }
}
