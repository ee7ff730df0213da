/*
 * Steps a headless host over many small rotating components, with the scene built and stepped
 * twice in Setup so that the first frames stay out of the measurement.
 */
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>Cost of one headless frame for a scene of 1,000 objects with one component each.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float speed = 30f;

        protected override void Update() => Transform.Rotate(System.Numerics.Vector3.UnitY, speed * Time.DeltaTime);
    }

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("root");
        // With 1,000 objects, 100 (i = 0, 10, 20 and so on) have no parent and 900 are children of
        // root.
        for (int i = 0; i < Objects; i++)
            new SceneObject("o" + i, i % 10 == 0 ? null : root).AddComponent<Spinner>();
        _host.Step(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
