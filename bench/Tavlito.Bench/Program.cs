using BenchmarkDotNet.Running;

// Runs the benchmark suites: `dotnet run -c Release --project bench/Tavlito.Bench -- --filter '*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
