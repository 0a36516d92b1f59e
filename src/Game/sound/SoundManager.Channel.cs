using Engine;

namespace Vornak;

public partial class SoundManager
{
    /// <summary>One audio source on a child object of its own, with its play state: start delay, fade and the clip it holds.</summary>
    public sealed class Channel : IDisposable
    {
        private readonly GameObject owner;
        private readonly AudioSource source;
        private bool playRequested;
        private bool actuallyStarted;
        private int startedPlayVersion;
        private float delay;
        private float fadeSpeed;
        private float fadedVolume;
        private float lastTime;

        internal Channel(SoundManager manager, string name)
        {
            owner = new GameObject(name);
            owner.transform.SetParent(manager.transform, false);
            source = owner.AddComponent<AudioSource>();
        }

        /// <summary>The source was started and has not ended.</summary>
        public bool Playing { get; private set; }

        /// <summary>The clip held, counted in its reference count.</summary>
        public Clip? Clip { get; private set; }

        /// <summary>Requested volume in dB, at most 0.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>Last volume applied to the source, in dB: the faded volume plus the modifier.</summary>
        public float Volume { get; private set; }

        /// <summary>Wall-clock time at which a one-shot sound ends; the largest time for a looping one.</summary>
        public DateTime EstimatedEndTime { get; private set; }

        /// <summary>Held back (reserved music): no updates at all.</summary>
        public bool Paused { get; internal set; }

        /// <summary>Waiting for its delay or its clip, or playing.</summary>
        public bool Busy => playRequested || Playing;

        public bool Loop => source.loop;

        public AudioSource Source => source;

        /// <summary>Current volume before modifiers, in dB.</summary>
        public float FadedVolume => fadedVolume;

        /// <summary>
        /// Starts <paramref name="clip"/> after <paramref name="startDelay"/> seconds (or once it has loaded),
        /// fading in from silence over <paramref name="fadeDuration"/> when that is not 0. A clip that failed to load
        /// leaves the channel as it was.
        /// </summary>
        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float startDelay,
            float fadeDuration, bool startWithPaused, float silenceDb)
        {
            if (clip.Exception != null)
                return;
            StopImmediately();
            BaseVolume = Volume = MathF.Min(baseVolume, 0);
            source.loop = loop;
            source.pitch = pitch;
            clip.referenceCount++;
            Clip = clip;
            playRequested = true;
            if (fadeDuration == 0)
            {
                fadeSpeed = 0;
                fadedVolume = baseVolume;
            }
            else
            {
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            source.volume = FromDecibel(fadedVolume + volumeModifier);
            delay = startDelay;
            Paused = startWithPaused;
            ManualUpdate(0, volumeModifier, silenceDb);
            var now = Platform.current.UtcNow;
            EstimatedEndTime = loop ? DateTime.MaxValue : now.AddSeconds(clip.AudioClip?.length ?? 0);
        }

        /// <summary>Advances the delay, the start, the fade and the volume; notices the end of a one-shot.</summary>
        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            if (Paused)
                return;
            if (playRequested)
            {
                var before = delay;
                delay -= deltaTime;
                if (before > 0 || Clip == null || Clip.IsLoading)
                    return;
                playRequested = false;
                if (Clip.AudioClip != null)
                {
                    source.clip = Clip.AudioClip;
                    source.Play();
                    startedPlayVersion = source.playVersion;
                    Playing = true;
                }
            }
            if (!Playing)
                return;
            if (fadeSpeed != 0)
            {
                // Minus infinity is a fade of no duration: silence at once, whatever the step. A fade-in ends at
                // the requested volume, not at full scale.
                fadedVolume = float.IsNegativeInfinity(fadeSpeed)
                    ? silenceDb
                    : MathF.Max(MathF.Min(fadedVolume + fadeSpeed * deltaTime, fadeSpeed > 0 ? BaseVolume : 0), silenceDb);
                if (fadeSpeed < 0 && fadedVolume <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }
            if (source.isPlaying)
            {
                lastTime = source.time;
                var target = fadedVolume + volumeModifier;
                if (Volume != target)
                {
                    Volume = target;
                    source.volume = FromDecibel(Volume);
                }
                if (source.time != 0)
                    actuallyStarted = true;
            }
            // A source that ended or was stopped within one frame never showed a moved position, but its play
            // version has moved on from the start.
            else if (actuallyStarted || source.playVersion != startedPlayVersion)
            {
                if (source.loop)
                {
                    // The platform stopped it (an ad held the output): go on where it was.
                    source.time = lastTime;
                    source.Play();
                    startedPlayVersion = source.playVersion;
                }
                else
                {
                    StopImmediately();
                }
            }
        }

        /// <summary>Fades out to silence over <paramref name="fadeDuration"/> seconds and stops there (0: at the next update).</summary>
        public void Stop(float fadeDuration, float silenceDb)
        {
            var speed = (silenceDb - BaseVolume) / fadeDuration;
            // A sound at or below silence has no way down; without this it would never stop, or fade up.
            fadeSpeed = speed < 0 ? speed : float.NegativeInfinity;
        }

        /// <summary>Stops the source, releases the clip and forgets any pending start.</summary>
        public void StopImmediately()
        {
            source.Stop();
            source.clip = null;
            if (Clip != null)
            {
                Clip.referenceCount--;
                Clip = null;
            }
            playRequested = false;
            actuallyStarted = false;
            Playing = false;
        }

        internal void SetPitch(float pitch) => source.pitch = pitch;

        internal void SetFadedVolume(float volume) => fadedVolume = volume;

        /// <summary>Releases the clip and destroys the channel's object.</summary>
        public void Dispose()
        {
            StopImmediately();
            EngineObject.Destroy(owner);
        }
    }
}
