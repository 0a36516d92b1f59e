using System.Globalization;
using Engine;

namespace Vornak;

/// <summary>
/// Sound effects on a fixed set of effect channels and music on two channels that can cross-fade, all in
/// decibels (0 dB = full scale; sources get 10^(dB/20)). Clips are loaded by name on demand into a
/// reference-counted cache bounded by recency. Owned, started and advanced every frame by the service root.
/// </summary>
public partial class SoundManager : Component
{
    /// <summary>What <see cref="PlaySe"/> and <see cref="PlaySeIfLouder"/> return when nothing was played.</summary>
    public const int NothingPlayed = -int.MaxValue;

    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;
    /// <summary>Resource folder of the clips; a clip's path is this folder, "/", and its name.</summary>
    public string? assetRootPath;
    /// <summary>Level treated as silence: fades end here.</summary>
    public float silenceDb = -80;
    /// <summary>Clip count above which unreferenced clips are evicted, least recently requested first.</summary>
    public int clipCacheSize = 32;

    private Channel[] seChannels = [];
    private Channel[] bgmChannels = [];
    private int nextBgmChannelIndex;
    private ClipManager? clipManager;
    private bool bgmReserved;
    private float masterVolumeFadeStart;
    private float masterVolumeFadeDuration;
    private float masterVolumeFadeTarget;
    private float masterVolumeFadeTimer;

    /// <summary>The started manager; none before start and after its destruction.</summary>
    public static SoundManager? Instance { get; private set; }

    static SoundManager() => EngineState.Register(() => Instance = null);

    /// <summary>Name of the last effect asked for, played or not; for checks of the calling code.</summary>
    public string? LastSeName { get; private set; }

    /// <summary>Master volume in dB; setting it cancels a master fade.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            masterVolumeFadeDuration = 0;
        }
    }

    public float SeVolume
    {
        get => seVolume;
        set => seVolume = value;
    }

    public float BgmVolume
    {
        get => bgmVolume;
        set => bgmVolume = value;
    }

    public float SilenceThresholdDb => silenceDb;

    /// <summary>Either music channel is playing (a fading-out one counts).</summary>
    public bool BgmPlaying => bgmChannels.Length == 2 && (bgmChannels[0].Playing || bgmChannels[1].Playing);

    /// <summary>The current music channel is playing and loops.</summary>
    public bool BgmLooping => bgmChannels.Length == 2 && CurrentBgm.Playing && CurrentBgm.Loop;

    /// <summary>Clip name on the current music channel, or none.</summary>
    public string? BgmName => bgmChannels.Length == 2 ? CurrentBgm.Clip?.Name : null;

    /// <summary>The effect channels, in index order.</summary>
    public IReadOnlyList<Channel> SeChannels => seChannels;

    /// <summary>The two music channels.</summary>
    public IReadOnlyList<Channel> BgmChannels => bgmChannels;

    /// <summary>The clip cache; none before start.</summary>
    public ClipManager? Clips => clipManager;

    private Channel CurrentBgm => bgmChannels[1 - nextBgmChannelIndex];

    /// <summary>Creates the music and effect channels (a child object each) and the clip cache; sets <see cref="Instance"/>.</summary>
    public void ManualStart()
    {
        if (clipManager == null)
        {
            bgmChannels = [new Channel(this, "BgmChannel0"), new Channel(this, "BgmChannel1")];
            seChannels = new Channel[Math.Max(seChannelCount, 0)];
            for (var i = 0; i < seChannels.Length; i++)
                seChannels[i] = new Channel(this, "SeChannel" + i.ToString(CultureInfo.InvariantCulture));
            clipManager = new ClipManager(assetRootPath, clipCacheSize);
        }
        Instance = this;
    }

    /// <summary>
    /// Per-frame advance by the unscaled frame time: clip loads and the cache bound, the master fade, every
    /// channel, and the start of reserved music once the previous music has ended.
    /// </summary>
    public void ManualUpdate(float deltaTime)
    {
        if (clipManager == null)
            return;
        clipManager.ManualUpdate(deltaTime);
        if (masterVolumeFadeDuration > 0)
        {
            masterVolumeFadeTimer += deltaTime;
            var t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0, 1);
            masterVolume = masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * t;
        }
        for (var i = 0; i < seChannels.Length; i++)
            seChannels[i].ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb);
        for (var i = 0; i < bgmChannels.Length; i++)
            bgmChannels[i].ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb);
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            CurrentBgm.Paused = false;
            bgmReserved = false;
        }
    }

    /// <summary>
    /// Plays an effect: on the channel already playing this clip when <paramref name="stopSame"/> is set, else on
    /// the first idle channel, else on the busy one-shot channel that ends first (cut off). Looping sounds are
    /// never cut off. Returns the channel index, or <see cref="NothingPlayed"/>.
    /// </summary>
    /// <param name="volume">dB; game code uses values such as -6.</param>
    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1,
        float delay = 0, bool useNativeAudio = false)
    {
        LastSeName = name;
        if (clipManager == null)
            return NothingPlayed;
        var same = -1;
        var idle = -1;
        var earliest = -1;
        var earliestEnd = DateTime.MaxValue;
        for (var i = 0; i < seChannels.Length; i++)
        {
            var ch = seChannels[i];
            if (ch.Busy)
            {
                if (stopSame && ch.Clip != null && ch.Clip.Name == name)
                {
                    ch.StopImmediately();
                    same = i;
                    break;
                }
                if (ch.EstimatedEndTime < earliestEnd)
                {
                    earliestEnd = ch.EstimatedEndTime;
                    earliest = i;
                }
            }
            else if (idle < 0)
            {
                idle = i;
            }
        }
        var index = same >= 0 ? same : idle >= 0 ? idle : earliest;
        if (index < 0)
            return NothingPlayed;
        var clip = clipManager.Load(name, useNativeAudio);
        seChannels[index].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0, false, silenceDb);
        return index;
    }

    /// <summary>
    /// Plays an effect only where it is louder than what it replaces: on an idle channel, or over the quietest
    /// copy of the same clip when this one is louder. Other clips are never cut off. For impact sounds that
    /// repeat rapidly. Returns the channel index, or <see cref="NothingPlayed"/>.
    /// </summary>
    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio = false)
    {
        LastSeName = name;
        var chosen = -1;
        var threshold = float.MaxValue;
        for (var i = 0; i < seChannels.Length; i++)
        {
            var ch = seChannels[i];
            if (!ch.Busy)
            {
                chosen = i;
                threshold = float.MinValue;
                break;
            }
            if (ch.Clip != null && ch.Clip.Name == name && (chosen < 0 || ch.Volume < threshold))
            {
                chosen = i;
                threshold = ch.Volume;
            }
        }
        if (chosen < 0 || !(threshold < masterVolume + seVolume + volume))
            return NothingPlayed;
        var old = seChannels[chosen];
        var oldName = old.Clip?.Name;
        old.StopImmediately();
        var index = PlaySe(name, volume, false, false, pitch, 0, useNativeAudio);
        if (!string.IsNullOrEmpty(oldName) && oldName != name)
            Log.Info(" Play Overrite " + name + " " + chosen.ToString(CultureInfo.InvariantCulture) + " -> " +
                index.ToString(CultureInfo.InvariantCulture) + " " + volume.ToString(CultureInfo.InvariantCulture) +
                " stopped=" + oldName);
        return index;
    }

    /// <summary>Fades one effect channel out over <paramref name="fadeDuration"/> seconds (0: at its next update).</summary>
    public void StopSe(int channelIndex, float fadeDuration)
    {
        if ((uint)channelIndex < (uint)seChannels.Length)
            seChannels[channelIndex].Stop(fadeDuration, silenceDb);
    }

    /// <summary>Fades out every effect channel holding the named clip.</summary>
    public void StopSe(string name, float fadeDuration)
    {
        for (var i = 0; i < seChannels.Length; i++)
        {
            if (seChannels[i].Clip?.Name == name)
                seChannels[i].Stop(fadeDuration, silenceDb);
        }
    }

    /// <summary>Stops every looping effect at once.</summary>
    public void StopAllLoopSe()
    {
        for (var i = 0; i < seChannels.Length; i++)
        {
            if (seChannels[i].Loop)
                seChannels[i].StopImmediately();
        }
    }

    /// <summary>Stops every effect at once.</summary>
    public void StopAllSe()
    {
        for (var i = 0; i < seChannels.Length; i++)
            seChannels[i].StopImmediately();
    }

    /// <summary>Stops the music (at once, or over half a second) and every effect at once.</summary>
    public void StopAll(bool immediately)
    {
        PlayBgmInternal(null, 0, false, immediately ? 0 : 0.5f, 0, 0, false);
        StopAllSe();
    }

    /// <summary>Sets an effect channel's pitch; ignored for an index outside the channels.</summary>
    public void SetSePitch(int channelIndex, float pitch)
    {
        if ((uint)channelIndex < (uint)seChannels.Length)
            seChannels[channelIndex].SetPitch(pitch);
    }

    /// <summary>Sets an effect channel's volume before modifiers, in dB; ignored for an index outside the channels.</summary>
    public void SetSeVolume(int channelIndex, float volume)
    {
        if ((uint)channelIndex < (uint)seChannels.Length)
            seChannels[channelIndex].SetFadedVolume(volume);
    }

    /// <summary>Starts loading a clip into the cache without playing it.</summary>
    public void Preload(string name, bool useNativeAudio = false) => clipManager?.Load(name, useNativeAudio);

    /// <summary>Starts loading clips into the cache without playing them.</summary>
    public void Preload(IReadOnlyList<string> names, bool useNativeAudio = false)
    {
        for (var i = 0; i < names.Count; i++)
            Preload(names[i], useNativeAudio);
    }

    /// <summary>Unloads every cached clip that is neither in use nor loading.</summary>
    public void UnloadUnused() => clipManager?.UnloadUnused();

    /// <summary>Whether the named clip is cached and still loading.</summary>
    public bool IsClipLoading(string name) => clipManager != null && clipManager.IsLoading(name);

    /// <summary>Whether any of the named clips is cached and still loading.</summary>
    public bool IsAnyClipLoading(IReadOnlyList<string> names)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (IsClipLoading(names[i]))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the master volume linearly from its current value to <paramref name="targetVolume"/> over
    /// <paramref name="duration"/> seconds, then holds it there until <see cref="MasterVolume"/> is set.
    /// </summary>
    public void FadeMasterVolume(float targetVolume, float duration)
    {
        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeDuration = duration;
        masterVolumeFadeTimer = 0;
        // A fade without duration would never run; it means "now".
        if (!(duration > 0))
            masterVolume = targetVolume;
    }

    /// <summary>Restarts the audio output with its current configuration (after an ad held it); looping channels resume.</summary>
    public void ResetAudioDevice() => AudioSettings.RestartOutput();

    /// <summary>20·log10(value) for a positive value, else the lowest finite float.</summary>
    public static float ToDecibel(float value) => value > 0 ? 20 * MathF.Log10(value) : float.MinValue;

    /// <summary>10^(decibel/20).</summary>
    public static float FromDecibel(float decibel) => MathF.Pow(10, decibel / 20);

    protected override void OnDestroy()
    {
        for (var i = 0; i < seChannels.Length; i++)
            seChannels[i].Dispose();
        for (var i = 0; i < bgmChannels.Length; i++)
            bgmChannels[i].Dispose();
        clipManager?.Dispose();
        if (Instance == this)
            Instance = null;
    }
}
