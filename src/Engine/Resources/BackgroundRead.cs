namespace Engine;

/// <summary>A file read on a worker thread for an asynchronous load, collected at the loop's poll.</summary>
internal static class BackgroundRead
{
    public static Task<byte[]> Start(string file) => Task.Run(() => File.ReadAllBytes(file));

    /// <summary>The file's bytes, waiting for the read if needed; false, with a logged error naming <paramref name="what"/>, when it failed.</summary>
    public static bool TryFinish(Task<byte[]> read, string what, out byte[] bytes)
    {
        try
        {
            // The load completes at the first poll after it started, waiting for the read if it is still going: when a
            // load finishes never depends on the disk's speed, so runs repeat.
#pragma warning disable RS0030
            bytes = read.GetAwaiter().GetResult();
#pragma warning restore RS0030
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {what}: {e.Message}");
            bytes = [];
            return false;
        }
    }
}
