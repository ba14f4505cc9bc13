using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One frame of the tween runner (<see cref="TweenRunner.Advance"/>) with 500 running tweens. The clock is
/// stepped by 1/60 s before each advance; every tween loops without end so the set stays the same.
/// Run: <c>dotnet run -c Release --project bench/Engine.Bench -- --filter '*TweenBench*'</c>.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 500;
    private HeadlessHost host = null!;
    private TweenRunner runner = null!;
    private TimeState time = null!;
    private float[] values = null!;

    /// <summary>500 float tweens through getter and setter delegates.</summary>
    [GlobalSetup(Target = nameof(Advance500Floats))]
    public void SetupFloats()
    {
        Init();
        for (var i = 0; i < Count; i++)
        {
            var k = i;
            Tweening.To(() => values[k], v => values[k] = v, 1f, 1f + (i % 7)).SetEase((Ease)(1 + (i % 31))).SetLoops(-1, (LoopType)(i % 3));
        }

        Warm();
    }

    /// <summary>500 linear float tweens: the runner's own cost with the cheapest curve.</summary>
    [GlobalSetup(Target = nameof(Advance500LinearFloats))]
    public void SetupLinearFloats()
    {
        Init();
        for (var i = 0; i < Count; i++)
        {
            var k = i;
            Tweening.To(() => values[k], v => values[k] = v, 1f, 1f + (i % 7)).SetEase(Ease.Linear).SetLoops(-1);
        }

        Warm();
    }

    /// <summary>
    /// 500 tweens of the kinds the game runs: transform moves, scales, shortest and beyond-360 rotations,
    /// punches, shakes, colours, unscaled fades and sequences with callbacks (each counted as one tween).
    /// </summary>
    [GlobalSetup(Target = nameof(Advance500Mixed))]
    public void SetupMixed()
    {
        Init();
        var color = Color.White;
        for (var i = 0; i < Count; i++)
        {
            var t = new GameObject("o" + i).Transform;
            var d = 1f + (i % 5);
            var k = i;
            switch (i % 10)
            {
                case 0:
                    t.MoveTo(new Vector3(i, 1f, 2f), d).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.LocalMoveY(3f, d).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    t.ScaleTo(1.5f, d).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 3:
                    t.RotateTo(Quat.Euler(0f, 90f, 0f), d).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 4:
                    t.LocalRotateBy(new Vector3(0f, 360f, 0f), d).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                case 5:
                    t.PunchScale(new Vector3(0.1f), d, 0, 0f).SetLoops(-1);
                    break;
                case 6:
                    t.ShakeRotation(d, 10f, 5, 50f).SetLoops(-1);
                    break;
                case 7:
                    Tweening.To(() => color, c => color = c, Color.Clear, d).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 8:
                    Tweening.Float(0f, 1f, d, v => values[k] = v).SetUpdate(true).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    Tweening.Sequence()
                        .Append(t.LocalRotateTo(Quat.Euler(0f, 0f, 30f), 0.1f))
                        .Append(t.LocalRotateTo(Quat.Euler(0f, 0f, -30f), 0.2f))
                        .Append(t.ScaleTo(1.1f, 1f))
                        .Join(t.LocalRotateTo(Quaternion.Identity, 0.2f))
                        .AppendCallback(() => values[k]++)
                        .SetLoops(-1);
                    break;
            }
        }

        Warm();
    }

    [Benchmark]
    public void Advance500LinearFloats() => Step();

    /// <summary>Every ease kind from Linear to InOutBounce, all three loop types.</summary>
    [Benchmark]
    public void Advance500Floats() => Step();

    [Benchmark]
    public void Advance500Mixed() => Step();

    private void Init()
    {
        host = new HeadlessHost();
        runner = host.Instance.Tweens;
        time = host.Time;
        values = new float[Count];
    }

    private void Warm()
    {
        // Let the tweens start (start values read, sequences begun) before measuring the steady state.
        for (var i = 0; i < 10; i++)
        {
            Step();
        }

        if (runner.ActiveCount != Count)
        {
            throw new InvalidOperationException($"expected {Count} running tweens, found {runner.ActiveCount}");
        }
    }

    private void Step()
    {
        time.Time += 1d / 60d;
        time.UnscaledTime += 1d / 60d;
        runner.Advance();
    }
}
