namespace Engine;

/// <summary>What a resource loader gets: the resource path, the file it resolved to and the file's contents.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(string path, string filePath, byte[] bytes)
    {
        this.path = path;
        this.filePath = filePath;
        this.bytes = bytes;
    }

    /// <summary>The resource path asked for ("Levels/Stage01").</summary>
    public string path { get; }

    /// <summary>The file it resolved to, for messages and for loaders that open files themselves.</summary>
    public string filePath { get; }

    /// <summary>The file's contents, read before the loader runs (in the background for asynchronous loads).</summary>
    public byte[] bytes { get; }

    /// <summary>"path (file)", the form error messages name a resource by.</summary>
    public string Describe() => $"\"{path}\" ({filePath})";

    /// <summary>
    /// The contents after any byte-order mark, when they are UTF-8 text; false, with an error naming the place, when
    /// they are not (authored text is never read with replacement characters).
    /// </summary>
    internal bool TryGetUtf8Text(out ReadOnlyMemory<byte> text)
    {
        text = Utf8Bom.Skip(bytes);
        if (Utf8Text.FirstInvalid(text.Span) is not { } where)
            return true;
        Log.Error($"Cannot load {Describe()}: not UTF-8 text at {where}");
        return false;
    }
}
