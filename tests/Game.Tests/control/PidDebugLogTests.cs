/*
 * Pins the text that the rotation controller logs while PidDebug.D is 1. A test turns the switch
 * on, runs a conversion or an update, and reads the captured entries. An update writes the
 * conversion line first and the controller line second, and the tests rely on that order.
 */
using System.Numerics;
using Engine;
using Vornak;

/// <summary>
/// PidDebug.D is static, so each test sets the level it needs and the class shares a collection
/// with other users of the switch.
/// </summary>
[Collection("Engine")]
public sealed class PidDebugLogTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture capture = new();
    private readonly List<LogEntry> entries;

    public PidDebugLogTests() => entries = capture.Entries;

    // Subscribers hear only the main thread directly; claim it from the thread that runs the test body.
    private static void DebugOn(int d = 1)
    {
        Engine.Log.SetMainThread();
        PidDebug.D = d;
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void LogConversionWritesAngleNormVectorAndQuaternion()
    {
        DebugOn();

        // w = 0.5 gives the angle 2·acos(0.5) = 2.0943952, and 0.75 is the squared length of the
        // vector part. Each component is 2.0944/√3 = 1.2092.
        PidControllerRotation.Log(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f));

        Assert.Equal([("Log: 2.0943952 0.75 (1.2092, 1.2092, 1.2092) (0.5000, 0.5000, 0.5000, 0.5000)", LogType.Log)], entries.Select(e => (e.Message, e.Type)));
    }

    [Fact]
    public void UpdateWritesConversionThenControllerLine()
    {
        DebugOn();
        var pid = new PidControllerRotation(new PidSettings(1, 0.5f, 0.25f));

        pid.Update(Quaternion.Identity, new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), 0.5f);

        Assert.Equal(2, entries.Count);
        Assert.StartsWith("Log: ", entries[0].Message);
        // E shows the previous and the new error. ES is the integral after the step, 1.2092 ·
        // 0.5/2 = 0.3023, and KI is half of it. F and U are the +Z and +Y axes turned by the
        // current orientation, GF and GU those turned by the goal.
        Assert.Equal(
            "T:(1.2092, 1.2092, 1.2092) E:(0.0000, 0.0000, 0.0000) -> (1.2092, 1.2092, 1.2092)"
            + "\n\tKP=(1.2092, 1.2092, 1.2092)\tKI=(0.1511, 0.1511, 0.1511)\tKD=(0.6046, 0.6046, 0.6046)"
            + "\n\tX=(0.0000, 0.0000, 0.0000, 1.0000)\tR=(0.5000, 0.5000, 0.5000, 0.5000)"
            + "\tDQ=(0.5000, 0.5000, 0.5000, 0.5000)\tES=(0.3023, 0.3023, 0.3023)"
            + "\n\t\tF=(0.0000, 0.0000, 1.0000)\tGF=(1.0000, 0.0000, 0.0000)"
            + "\n\t\tU=(0.0000, 1.0000, 0.0000)\tGU=(0.0000, 0.0000, 1.0000)\n",
            entries[1].Message);
    }

    [Fact]
    public void SecondUpdateShowsPreviousErrorAndNaturalOrientation()
    {
        DebugOn();
        // Natural orientation = x ⊗ localToNatural⁻¹ = a quarter turn about +Y.
        var localToNatural = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * localToNatural;
        var pid = new PidControllerRotation(new PidSettings(2, 0, 0), localToNatural);
        pid.Update(x, Quaternion.Identity, 0.5f);
        // Drops the lines of the first update, whose only purpose is to leave a previous error.
        entries.Clear();

        pid.Update(x, Quaternion.Identity, 0.5f);

        var line = entries[^1].Message;
        Assert.StartsWith("T:(0.0000, -3.1416, 0.0000) E:(0.0000, -1.5708, 0.0000) -> (0.0000, -1.5708, 0.0000)", line);
        // X is the natural orientation, a quarter turn about +Y, not the x passed in.
        Assert.Contains("\n\tX=(0.0000, 0.7071, 0.0000, 0.7071)\tR=(0.0000, 0.0000, 0.0000, 1.0000)", line);
        Assert.Contains("\n\t\tF=(1.0000, 0.0000, 0.0000)\tGF=(0.0000, 0.0000, 1.0000)", line);
    }

    [Fact]
    public void SilentUnlessTheSwitchIsOne()
    {
        var pid = new PidControllerRotation(new PidSettings(1, 0, 0));
        // Only exactly 1 enables logging; 2 and −1 are as silent as 0.
        foreach (var d in new[] { 0, 2, -1 })
        {
            DebugOn(d);
            pid.Update(Quaternion.Identity, new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), 0.5f);
        }

        Assert.Empty(entries);
    }
}
