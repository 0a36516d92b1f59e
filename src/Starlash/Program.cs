namespace Starlash;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Starlash");
        return 0;
    }
}
