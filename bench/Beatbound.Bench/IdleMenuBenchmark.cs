using BenchmarkDotNet.Attributes;
using Beatbound.Platform.Hosting;

namespace Beatbound.Bench;

/// <summary>One frame of the booted, idle menu on the headless host (no drawing): the engine's own cost.</summary>
[MemoryDiagnoser]
public class IdleMenuBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = BenchGame.BootToMenu();

    [Benchmark]
    public void Frame() => host.Step();
}
