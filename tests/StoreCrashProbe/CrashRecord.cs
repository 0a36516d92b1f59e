/// <summary>The record the crash probe writes; shared with the test that checks what survives a kill.</summary>
public static class CrashRecord
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";

    /// <summary>A few hundred kilobytes of text (multi-byte characters included) that only record n has.</summary>
    public static string Payload(int n)
    {
        var unit = n + ":斬撃" + (char)('a' + n % 26) + ";";
        return string.Concat(Enumerable.Repeat(unit, 200_000 / unit.Length)) + n;
    }
}
