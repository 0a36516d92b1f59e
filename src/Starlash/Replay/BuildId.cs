using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Starlash.Replay;

/// <summary>
/// What a recorded run depends on besides its own file: the code (each assembly's module version id, which
/// a rebuild of unchanged sources keeps) and every file of the assets folder. A replay needs all of it equal.
/// </summary>
internal static class BuildId
{
    /// <summary>The executable's version and a short hash, e.g. "1.0.0 3f2a…".</summary>
    public static string Compute()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var type in new[] { typeof(Time), typeof(Engine.Raylib.WindowHost), typeof(Main), typeof(Program) })
            hash.AppendData(type.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var root = Resources.rootPath;
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), f))
                .OrderBy(f => f.Item1, StringComparer.Ordinal);
            foreach (var (relative, full) in files)
            {
                var bytes = File.ReadAllBytes(full);
                hash.AppendData(Encoding.UTF8.GetBytes($"{relative}\n{bytes.Length}\n"));
                hash.AppendData(bytes);
            }
        }
        return Version() + " " + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }

    // The executable's own version, also when another program hosts it (tests).
    private static string Version()
    {
        var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
