/*
 * Checks where user data is kept. DefaultUserDataFolder gets the platform, the variable lookup and
 * the home folder as arguments, so each convention is tested on any machine, while UserDataFolder
 * prefers the variable named by DataDirVariable.
 */
namespace Engine.Tests.Storage;

public class DataFoldersTests
{
    /// <summary>
    /// A relative XDG_DATA_HOME is ignored, as if unset.
    /// </summary>
    [Theory]
    [InlineData("Linux", "XDG_DATA_HOME=/data/xdg", "/data/xdg/Starlash")]
    [InlineData("Linux", "", "/home/u/.local/share/Starlash")]
    [InlineData("Linux", "XDG_DATA_HOME=relative/dir", "/home/u/.local/share/Starlash")]
    [InlineData("MacOS", "", "/home/u/Library/Application Support/Starlash")]
    [InlineData("Windows", "APPDATA=/roaming", "/roaming/Starlash")]
    [InlineData("Windows", "", "/home/u/AppData/Roaming/Starlash")]
    public void DefaultFolderFollowsThePlatformConvention(string platform, string env, string expected)
    {
        // Splits NAME=value at the first equals sign; empty text means no variables, so lookups
        // give null.
        var vars = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string>
        {
            [env[..env.IndexOf('=')]] = env[(env.IndexOf('=') + 1)..],
        };

        var folder = DataFolders.DefaultUserDataFolder(Enum.Parse<DataFolders.Platform>(platform), k => vars.GetValueOrDefault(k), "/home/u");

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void EnvironmentVariableMovesTheUserDataFolder()
    {
        var before = Environment.GetEnvironmentVariable(DataFolders.DataDirVariable);
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "starlash-data-dir");
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, dir);
            Assert.Equal(Path.GetFullPath(dir), DataFolders.UserDataFolder());

            // Setting null removes the variable, which brings the default back.
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, null);
            Assert.Equal(DataFolders.DefaultUserDataFolder(), DataFolders.UserDataFolder());
        }
        finally
        {
            // The environment is shared by the whole process, so the earlier value is restored
            // even when an assertion fails.
            Environment.SetEnvironmentVariable(DataFolders.DataDirVariable, before);
        }
    }
}
