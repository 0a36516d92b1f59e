using System.Runtime.CompilerServices;

/// <summary>
/// Steps round a ring of <c>n</c> places by comparison, not by remainder: on the cut's walks a division per step costs
/// more than the rest of the step.
/// </summary>
internal static class Ring
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Next(int i, int n) => i + 1 == n ? 0 : i + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Prev(int i, int n) => i == 0 ? n - 1 : i - 1;
}
