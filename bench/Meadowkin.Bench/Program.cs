using BenchmarkDotNet.Running;
using Meadowkin.Bench.Startup;
using Meadowkin.Bench.Village;

// The start-up benchmark launches this program as its baseline process.
if (args is [EmptyWindow.Argument]) return EmptyWindow.Run();
if (args is [VillageInterleaved.Argument, ..]) return VillageInterleaved.Run(args);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
