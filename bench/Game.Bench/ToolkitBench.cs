using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Game.Bench;

/// <summary>
/// The toolkit's per-frame paths in steady state: the wait scheduler's frame pass over 1,000 live waits,
/// 1,000 take-and-return pairs of a pooled object, and one step of 500 state machines (each switching
/// state, so every step runs an end, a start and an update). All three should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ToolkitBench
{
    private HeadlessHost host = null!;
    private QuarroWait scheduler = null!;
    private QuarroStateMachine[] machines = null!;
    private int flip;

    private enum BenchState
    {
        Idle,
        Run,
        Shoot,
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var waits = 0;
        for (var i = 0; i < 500; i++)
        {
            Wait.JustWait(0.5f + (i * 0.001f)).SetRepeat(-1).OnComplete(() => waits++);
            Wait.JustWait(0.5f + (i * 0.001f), 5).OnStepPlay(() => waits++).SetRepeat(-1);
        }

        ObjectPooler? pool = null;
        host.Scenes.RegisterBuilder("Permanent", _ =>
        {
            pool = new GameObject("Object Pooler").AddComponent<ObjectPooler>();
            pool.ItemsToPool.Add(Template.Create("Bullet", root => root.AddComponent<BenchBullet>()).GetComponent<BenchBullet>()!);
        });
        host.Scenes.LoadScene("Permanent");
        ObjectPooler.GetPooledObject<BenchBullet>("")!.Deactivate();

        machines = new QuarroStateMachine[500];
        for (var i = 0; i < machines.Length; i++)
        {
            var m = new QuarroStateMachine(typeof(BenchState));
            m.CreateQuarroState(BenchState.Idle, Noop, Noop, Noop);
            m.CreateQuarroState(BenchState.Run, Noop, Noop, Noop);
            m.CreateQuarroState(BenchState.Shoot, Noop, Noop, Noop);
            m.Init(BenchState.Idle);
            machines[i] = m;
        }

        host.RunFrames(2);
        scheduler = QuarroWait.Instance!;
        if (QuarroWait.ActiveWaits.Count != 1000)
        {
            throw new InvalidOperationException("expected 1,000 live waits");
        }
    }

    /// <summary>One frame pass of the scheduler over 1,000 live waits (ticks, steps, ends and repeats).</summary>
    [Benchmark]
    public void Waits1000OneFrame()
    {
        host.Instance.MakeCurrent();
        scheduler.Update();
    }

    /// <summary>1,000 pairs of taking a free pooled copy and returning it.</summary>
    [Benchmark]
    public void Pool1000TakeAndReturn()
    {
        host.Instance.MakeCurrent();
        for (var i = 0; i < 1000; i++)
        {
            ObjectPooler.GetPooledObject<BenchBullet>("")!.Deactivate();
        }
    }

    /// <summary>One step of 500 machines, each switching state.</summary>
    [Benchmark]
    public void StateMachines500Step()
    {
        var target = (flip++ & 1) == 0 ? BenchState.Run : BenchState.Shoot;
        for (var i = 0; i < machines.Length; i++)
        {
            machines[i].ChangeState(target);
            machines[i].RunMachine();
        }
    }

    private static void Noop()
    {
    }

    public sealed class BenchBullet : PoolableObject
    {
        public int Uses;

        public override void Init() => Uses++;
    }
}
