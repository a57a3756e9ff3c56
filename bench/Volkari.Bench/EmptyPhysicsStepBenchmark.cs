using BenchmarkDotNet.Attributes;
using Volkari.Engine;
using Volkari.Engine.Physics;

namespace Volkari.Bench;

/// <summary>A physics step of a world without bodies (menus, scenes between stages): skipped or run through the solver.</summary>
[MemoryDiagnoser]
public class EmptyPhysicsStepBenchmark
{
    private EngineContext _context = null!;
    private PhysicsWorld _physics = null!;

    [Params(true, false)]
    public bool Skip { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext(new EngineOptions { QuietLog = true });
        EngineContext.Current = _context;
        _physics = _context.GetSystem<PhysicsWorld>();
        _physics.SkipEmptySteps = Skip;
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void Step() => _physics.Simulate(0.02f);
}
