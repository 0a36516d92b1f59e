namespace Engine;

/// <summary>Where the game keeps its per-user data (the key-value store among it).</summary>
public static class DataFolders
{
    /// <summary>Name of the game's folder inside the platform's per-user data folder.</summary>
    public const string ProductFolderName = "Starlash";

    /// <summary>Environment variable that moves the per-user data folder (the command line's --data-dir wins over it).</summary>
    public const string DataDirVariable = "STARLASH_DATA_DIR";

    /// <summary>
    /// The per-user data folder: <see cref="DataDirVariable"/> when it is set, else <see cref="DefaultUserDataFolder()"/>.
    /// </summary>
    public static string UserDataFolder()
    {
        var overridden = Environment.GetEnvironmentVariable(DataDirVariable);
        return string.IsNullOrWhiteSpace(overridden) ? DefaultUserDataFolder() : Path.GetFullPath(overridden);
    }

    /// <summary>
    /// The platform's convention: $XDG_DATA_HOME/Starlash or ~/.local/share/Starlash on Linux,
    /// %APPDATA%\Starlash on Windows, ~/Library/Application Support/Starlash on macOS.
    /// </summary>
    public static string DefaultUserDataFolder() =>
        DefaultUserDataFolder(CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal enum Platform { Linux, Windows, MacOS }

    internal static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    internal static string DefaultUserDataFolder(Platform platform, Func<string, string?> env, string home)
    {
        if (string.IsNullOrEmpty(home))
            home = env("HOME") ?? env("USERPROFILE") ?? Path.GetTempPath();
        switch (platform)
        {
            case Platform.Windows:
                var appData = env("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData,
                    ProductFolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", ProductFolderName);
            default:
                // The XDG convention ignores relative paths in its variables.
                var xdg = env("XDG_DATA_HOME");
                return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share"),
                    ProductFolderName);
        }
    }
}
