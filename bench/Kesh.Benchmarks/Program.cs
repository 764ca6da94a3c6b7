/*
 * Passes "footprint" to its own check and the rest to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args is ["footprint", .. var rest])
{
    return Kesh.Benchmarks.Footprint.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Kesh.Benchmarks.EngineTickBenchmark).Assembly).Run(args);
return 0;
