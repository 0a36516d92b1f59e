using BenchmarkDotNet.Running;
using Starlash.Bench;

// `play [options]` runs one measured play session; anything else picks benchmarks by filter,
// e.g. `dotnet run -c Release --project bench/Starlash.Bench -- --filter '*Cut*'`.
if (args.Length > 0 && args[0] == "play")
    return PlayCommand.Run(args[1..], Console.Out, Console.Error);
BenchmarkSwitcher.FromAssembly(typeof(PlaySession).Assembly).Run(args);
return 0;
