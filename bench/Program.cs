using BenchmarkDotNet.Running;

// Runs the suites picked on the command line, e.g. --filter '*PreferenceStore*'.
BenchmarkSwitcher.FromAssembly(typeof(Boardburst.Bench.Storage.PreferenceStoreBenchmarks).Assembly).Run(args);
