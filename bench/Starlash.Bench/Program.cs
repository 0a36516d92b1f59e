using BenchmarkDotNet.Running;

// Pick benchmarks by filter, e.g. `dotnet run -c Release --project bench/Starlash.Bench -- --filter '*Cut*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
