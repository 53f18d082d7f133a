using BenchmarkDotNet.Running;

// Pick suites with --filter, for example: dotnet run -c Release --project bench/Bench -- --filter '*EventSystem*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
