namespace Engine;

/// <summary>
/// Plays a clip. Its play state lives here: the play position advances once per frame by the unscaled frame
/// time times the pitch, wraps when looping and stops at the end otherwise, so a silent back end behaves like
/// a real one. The audio back end follows the live sources (clip, position, volume, pitch) and restarts its
/// voice whenever <see cref="playVersion"/> changes.
/// </summary>
public sealed class AudioSource : Component
{
    private static readonly LiveList<AudioSource> live = new();

    [SerializeField] private AudioClip? clipValue;
    [SerializeField] private float volumeValue = 1f;
    [SerializeField] private float pitchValue = 1f;
    private double position;
    private bool playing;
    private bool paused;

    public bool loop;
    /// <summary>Plays on but is not heard.</summary>
    public bool mute;

    /// <summary>Sources the back end plays this frame, in the order they became live.</summary>
    public static IReadOnlyList<AudioSource> liveSources => live.Items;

    /// <summary>The clip; changing it stops playback.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value))
                return;
            Stop();
            clipValue = value;
        }
    }

    /// <summary>Linear gain 0..1 (values outside are clamped).</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor, 0..3 (values outside are clamped); it also scales the position's advance.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a one-shot clip; false while paused.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Play position in seconds; setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => (float)position;
        set
        {
            var length = clipValue?.length ?? 0f;
            position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, length);
            playVersion++;
        }
    }

    /// <summary>Play position in sample frames.</summary>
    public int timeSamples => clipValue == null ? 0 : (int)(position * clipValue.frequency);

    /// <summary>Changed by every play, stop, seek and pause, so the back end knows to restart or drop its voice.</summary>
    public int playVersion { get; private set; }

    /// <summary>Starts the clip from the current position (from the start after a stop or an end). Ignored without a clip or while not live.</summary>
    public void Play()
    {
        if (clipValue == null)
            return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source ({name})");
            return;
        }
        playing = true;
        paused = false;
        playVersion++;
    }

    /// <summary>Stops playback and rewinds to the start.</summary>
    public void Stop()
    {
        if (!playing && position == 0)
            return;
        playing = false;
        paused = false;
        position = 0;
        playVersion++;
    }

    /// <summary>Holds playback at the current position.</summary>
    public void Pause()
    {
        if (!playing || paused)
            return;
        paused = true;
        playVersion++;
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!paused)
            return;
        paused = false;
        playVersion++;
    }

    /// <summary>Moves the play position by <paramref name="deltaTime"/> seconds of real time.</summary>
    internal void Advance(float deltaTime)
    {
        if (!playing || paused || clipValue == null)
            return;
        var length = (double)clipValue.length;
        position += deltaTime * (double)pitchValue;
        if (position < length)
            return;
        if (loop && length > 0)
        {
            position %= length;
            return;
        }
        // A one-shot that reached its end stops and rewinds, as a finished voice does.
        playing = false;
        position = 0;
        playVersion++;
    }

    /// <summary>Advances every live source (none while <see cref="AudioListener.pause"/> holds them); the player loop calls this once per frame.</summary>
    internal static void AdvanceAll(float deltaTime)
    {
        if (AudioListener.pause)
            return;
        for (var i = 0; i < live.Count; i++)
            live[i].Advance(deltaTime);
    }

    /// <summary>Stops every live source (the output device restarted).</summary>
    internal static void StopAll()
    {
        for (var i = 0; i < live.Count; i++)
            live[i].Stop();
    }

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        live.Remove(this);
    }
}
