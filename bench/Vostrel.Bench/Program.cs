/*
 * Hands the command line to BenchmarkDotNet, which selects from this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vostrel.Bench.EngineFrameBench).Assembly).Run(args);
