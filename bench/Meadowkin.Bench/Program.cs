using BenchmarkDotNet.Running;
using Meadowkin.Bench.Startup;

// The start-up benchmark launches this program as its baseline process.
if (args is [EmptyWindow.Argument]) return EmptyWindow.Run();

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
