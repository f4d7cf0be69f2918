using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Purselle.Benchmarks;

/// <summary>One frame of a scene where every one of 3,000 behaviours has tweens running (steady state).</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private const int Count = 3000;

    /// <summary>A cube that bobs and turns without end, as a busy level does.</summary>
    public sealed class Bobber : Behaviour
    {
        protected override void Start()
        {
            transform.DOLocalMoveY(1f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            transform.DOLocalRotate(new Vector3(0, 360, 0), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("cube" + i);
            go.transform.localPosition = new Vector3(i % 60, 0, i / 60);
            go.AddComponent<Bobber>();
            // every tenth cube also runs a looping sequence
            if (i % 10 == 0)
            {
                Tweens.Sequence()
                    .Append(go.transform.DOScale(1.1f, 0.1f).SetEase(Ease.OutExpo))
                    .Append(go.transform.DOScale(1f, 0.1f).SetEase(Ease.InExpo))
                    .AppendInterval(0.3f)
                    .SetLoops(-1);
            }
        }
        for (int i = 0; i < 120; i++) World.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => World.Frame(1f / 60f);
}
