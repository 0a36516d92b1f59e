namespace Engine;

/// <summary>Audio clips from WAV files: the format is read here, the samples are decoded by the back end.</summary>
internal static class AudioFiles
{
    public static EngineObject? LoadClip(ResourceFile file)
    {
        var clip = AudioClip.FromWav(Path.GetFileName(file.path), file.bytes);
        if (clip == null)
            Log.Error($"Cannot load {file.Describe()}: not a PCM or float WAV file");
        return clip;
    }
}
