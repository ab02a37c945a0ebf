/*
 * Runs the interleaved village comparison when its argument comes first, returning its exit code;
 * otherwise BenchmarkDotNet picks benchmarks from the arguments.
 */
using BenchmarkDotNet.Running;
using Meadowkin.Bench.Village;

if (args is [VillageInterleaved.Argument, ..]) return VillageInterleaved.Run(args);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
