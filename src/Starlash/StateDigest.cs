using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Starlash;

/// <summary>
/// A fingerprint of the game's state that two runs share exactly when they played the same: the level reached
/// and played, how each level ended, which enemies are alive, the player's state and the pose of every physics
/// body (positions to the millimetre, rotations to a thousandth). Rounding keeps a pose that differs by float
/// noise from hiding the fact that it is the same run; a different run drifts by far more than a millimetre.
/// </summary>
internal static class StateDigest
{
    public const string Prefix = "state digest: ";

    /// <summary>The digest as hexadecimal text.</summary>
    public static string Compute() => Hash(Describe());

    /// <summary>Hexadecimal SHA-256 of a description (its first 16 bytes: enough to tell runs apart).</summary>
    public static string Hash(string description) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(description)).AsSpan(0, 16));

    /// <summary>The line printed at the end of a run.</summary>
    public static string Line() => Prefix + Compute();

    /// <summary>The state the digest is made of, one fact per line (read it to see where two runs part).</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        var main = Main.Instance;
        if (main != null)
            DescribeGame(main, text);
        var scenes = SceneManager.loadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            text.Append("scene ").Append(scene.name).Append('\n');
            var roots = scene.rootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var bodies = roots[r].GetComponentsInChildren<PhysicsBody>(includeInactive: true);
                for (var b = 0; b < bodies.Count; b++)
                    DescribeBody(bodies[b], text);
            }
        }
        return text.ToString();
    }

    private static void DescribeGame(Main main, StringBuilder text)
    {
        var save = main.SaveData;
        text.Append(Inv($"level {main.CurrentLevelIndex} saved {save.LevelIndex} bullet {save.UsingBulletName} physics steps {main.PhysicsSteps}\n"));
        var level = main.CurrentLevel;
        if (level == null)
            return;
        text.Append(Inv($"level end {level.End} cleared {level.Cleared}\n"));
        var player = level.Player;
        if (player != null)
            text.Append(Inv($"player alive {player.Alive} bullets {player.Bullets.Count}\n"));
        var enemies = level.Enemies;
        var alive = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i].Alive)
                alive++;
        }
        text.Append(Inv($"enemies {enemies.Count} alive {alive}:"));
        for (var i = 0; i < enemies.Count; i++)
            text.Append(enemies[i].Alive ? " 1" : " 0");
        text.Append('\n');
    }

    private static void DescribeBody(PhysicsBody body, StringBuilder text)
    {
        var t = body.transform;
        var p = Millimetres(t.position);
        var q = Thousandths(t.rotation);
        text.Append(Inv($"{body.gameObject.name} {body.isSimulated} {p} {q}\n"));
    }

    private static string Millimetres(Vector3 v) => Inv($"{Round(v.X, 1000)} {Round(v.Y, 1000)} {Round(v.Z, 1000)}");

    // q and −q are the same rotation: the sign is fixed by the first component that is not zero.
    private static string Thousandths(Quaternion q)
    {
        var sign = q.W != 0 ? MathF.Sign(q.W) : q.X != 0 ? MathF.Sign(q.X) : q.Y != 0 ? MathF.Sign(q.Y) : MathF.Sign(q.Z);
        if (sign < 0)
            q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        return Inv($"{Round(q.X, 1000)} {Round(q.Y, 1000)} {Round(q.Z, 1000)} {Round(q.W, 1000)}");
    }

    // Non-finite values are kept as such, so a body that blew up still shows; adding 0 turns −0 into 0.
    private static string Round(float value, float scale) =>
        float.IsFinite(value) ? (Math.Round((double)value * scale) + 0.0).ToString("0", CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
