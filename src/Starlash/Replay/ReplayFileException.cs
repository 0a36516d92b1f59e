namespace Starlash.Replay;

/// <summary>A recording that cannot be replayed, with the file and line at fault.</summary>
internal sealed class ReplayFileException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;

    public int Line { get; } = line;
}
