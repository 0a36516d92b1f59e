namespace Engine;

/// <summary>Loaders of the engine's file-backed asset kinds; decoding of images and sounds is the back ends' business.</summary>
internal static class BuiltInLoaders
{
    /// <summary>
    /// A text file; in ".txt" and ".json" files bytes that are not UTF-8 are an error naming the place rather than
    /// replacement characters (".bytes" files hold raw data).
    /// </summary>
    public static EngineObject? Text(ResourceFile f)
    {
        var raw = f.filePath.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase);
        return raw || f.TryGetUtf8Text(out _) ? new TextAsset(f.bytes) : null;
    }

    /// <summary>A PNG file: its size from the header, its bytes kept for the renderer.</summary>
    public static EngineObject? Texture(ResourceFile f)
    {
        var t = new Texture2D(1, 1) { name = Path.GetFileName(f.path) };
        if (t.LoadImage(f.bytes))
            return t;
        Log.Error($"Cannot load {f.Describe()}: not a PNG image");
        return null;
    }

    /// <summary>A sprite covering a whole PNG; the texture is the shared resource of the same path.</summary>
    public static EngineObject? Sprite(ResourceFile f)
    {
        if (Resources.LoadQuiet(f.path, typeof(Texture2D), out _) is not Texture2D texture)
            return null;
        var s = Engine.Sprite.Create(texture);
        s.name = Path.GetFileName(f.path);
        return s;
    }

    /// <summary>A WAV (PCM or float) or Ogg Vorbis file; the audio back end decodes and plays its bytes.</summary>
    public static EngineObject? Clip(ResourceFile f)
    {
        var ogg = f.filePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
        var name = Path.GetFileName(f.path);
        var clip = ogg ? AudioClip.FromOgg(name, f.bytes) : AudioClip.FromWav(name, f.bytes);
        if (clip == null)
            Log.Error($"Cannot load {f.Describe()}: not a readable {(ogg ? "Ogg Vorbis" : "WAV")} file");
        return clip;
    }
}
