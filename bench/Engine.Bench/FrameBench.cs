using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One frame of an instance with 2,000 components that update every frame and after the updates,
/// 500 routines waiting on seconds and 500 running tweens.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        public float Late;

        public override void Update() => Angle += Owner.Time.DeltaTime;

        public override void LateUpdate() => Late = Angle * 0.5f;
    }

    private sealed class Waiter : Component
    {
        public int Laps;

        public override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f + (Laps % 3 * 0.1f));
                Laps++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < 2000; i++)
        {
            new GameObject("spinner" + i).AddComponent<Spinner>();
        }

        for (var i = 0; i < 500; i++)
        {
            new GameObject("waiter" + i).AddComponent<Waiter>();
        }

        for (var i = 0; i < 500; i++)
        {
            var t = new GameObject("tweened" + i).Transform;
            t.MoveTo(new System.Numerics.Vector3(i, 1, 0), 1f + (i % 5)).SetLoops(-1, LoopType.Yoyo);
        }

        // Warm up: starts, first waits, pools and list capacities settle.
        host.RunFrames(240);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
