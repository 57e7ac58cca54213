using BenchmarkDotNet.Running;
using Boardburst.Bench;

// Custom measurements are named on the command line; everything else goes to BenchmarkDotNet
// (for example: dotnet run -c Release --project bench -- --filter '*Pool*').
if (args.Length > 0 && CustomBenchmarks.TryRun(args[0], args[1..], out var exitCode))
    return exitCode;

BenchmarkSwitcher.FromAssembly(typeof(CustomBenchmarks).Assembly).Run(args);
return 0;
