namespace Vornak;

public partial class SoundManager
{
    /// <summary>
    /// Switches the music: the current music fades out over <paramref name="fadeOutDuration"/> and the new one
    /// starts <paramref name="fadeOutDuration"/> − <paramref name="overlapDuration"/> seconds later, fading in
    /// over <paramref name="fadeInDuration"/>. An overlap equal to the fade-out cross-fades; a negative one leaves
    /// a silent gap. With <paramref name="ignoreSame"/>, asking for the music already current does nothing.
    /// </summary>
    public void PlayBgm(string name, float volume = 0, bool loop = true, float fadeOutDuration = 0, float fadeInDuration = 0,
        float overlapDuration = 0, bool ignoreSame = true) =>
        PlayBgmInternal(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);

    /// <summary>Prepares the next music held back while the current one plays on; it starts when the current one has ended.</summary>
    public void ReserveBgm(string name, float volume = 0, bool loop = true, float fadeInDuration = 0, bool ignoreSame = true) =>
        PlayBgmInternal(name, volume, loop, 0, fadeInDuration, float.NegativeInfinity, ignoreSame);

    /// <summary>Fades the music out over <paramref name="fadeDuration"/> seconds.</summary>
    public void StopBgm(float fadeDuration) => PlayBgmInternal(null, 0, false, fadeDuration, 0, 0, false);

    /// <param name="overlapDuration">Minus infinity marks a reserve request.</param>
    private void PlayBgmInternal(string? clipName, float volume, bool loop, float fadeOutDuration, float fadeInDuration,
        float overlapDuration, bool ignoreSame)
    {
        if (clipManager == null)
            return;
        if (ignoreSame && clipName == BgmName)
            return;
        if (float.IsNegativeInfinity(overlapDuration))
        {
            bgmReserved = true;
            overlapDuration = 0;
            fadeOutDuration = 0;
        }
        else
        {
            bgmReserved = false;
            var current = CurrentBgm;
            if (current.Busy)
            {
                current.Stop(fadeOutDuration, silenceDb);
            }
            else
            {
                fadeOutDuration = 0;
                if (overlapDuration > 0)
                    overlapDuration = 0;
            }
        }
        if (!string.IsNullOrEmpty(clipName))
        {
            var clip = clipManager.Load(clipName, false);
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1,
                fadeOutDuration - overlapDuration, fadeInDuration, bgmReserved, silenceDb);
        }
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }
}
