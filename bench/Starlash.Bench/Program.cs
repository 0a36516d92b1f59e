using BenchmarkDotNet.Running;
using Starlash.Bench;

// `play [options]` runs one measured play session; anything else picks benchmarks by filter,
// e.g. `dotnet run -c Release --project bench/Starlash.Bench -- --filter '*Cut*'`.
if (args.Length > 0 && args[0] == "play")
    return PlayCommand.Run(args[1..], Console.Out, Console.Error);
// `--render-probe ...` draws a level in play for a quick look at the render hook's cost (GameRenderProbe).
if (args.Length > 0 && args[0] == "--render-probe")
{
    GameRenderProbe.Run(args);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(PlaySession).Assembly).Run(args);
return 0;
