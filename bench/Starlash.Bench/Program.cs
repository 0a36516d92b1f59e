using BenchmarkDotNet.Running;
using Starlash.Bench;

// Pick benchmarks by filter, e.g. `dotnet run -c Release --project bench/Starlash.Bench -- --filter '*Cut*'`.
if (args.Length > 0 && args[0] == "--render-probe")
{
    GameRenderProbe.Run(args);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
