using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Tween;
using UITween;

namespace Veltrane.Bench.UI;

/// <summary>
/// Frames of 500 serialised position tweens of one group playing (ping-pong, endless) against 500 tweens of the
/// engine's library made directly on the same properties with the same settings; both through whole headless frames.
/// </summary>
public static class MatrixTweenBenchmark
{
    private const int Count = 500;
    private const double Target = 1.2;
    private const float Frame = 1f / 60f;

    public static void Run(BenchOptions options)
    {
        string root = Directory.CreateTempSubdirectory("bench-matrix-tweens-").FullName;
        try
        {
            using var host = HeadlessHost.Create(new HostOptions { PackageFolder = root, DataFolder = Path.Combine(root, "data") });
            var group = new MatrixTweenGroup(1, Enumerable.Range(0, Count).Select(i => Serialised($"serialised {i}")));
            Transform[] direct = [.. Enumerable.Range(0, Count).Select(i => new Node($"direct {i}").Transform)];

            var result = Measure.Compare(options,
                n =>
                {
                    group.PlayForward(null);
                    host.StepFrames(n, Frame);
                    group.Clean();
                },
                n =>
                {
                    foreach (Transform t in direct)
                        Direct(t);
                    host.StepFrames(n, Frame);
                    Tweens.KillAll();
                });
            Measure.Report("matrix-tweens", result.Ours, "engine tweens made directly", result.Peer, result.Ratio, Target);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static MatrixTween Serialised(string name)
    {
        var node = new Node(name);
        var tween = node.AddBehaviour<MatrixTweenPosition>();
        tween.TargetComponent = node;
        tween.TargetComponentType = MatrixTweenComponentType.Transform;
        tween.PositionTo = new Vector3(100f, 50f, 0f);
        tween.ForwardDuration = 1f;
        tween.LoopType = MatrixTweenLoopType.PingPong;
        tween.LoopCount = -1;
        return tween;
    }

    // What a position tween of the group sets up: start at the first value, linear, unscaled, endless ping-pong.
    private static void Direct(Transform t)
    {
        Vector3 from = Vector3.Zero;
        t.LocalPosition = from;
        Tweens.To(() => from, v => t.LocalPosition = v, new Vector3(100f, 50f, 0f), 1f)
            .SetTarget(t.Node).SetUpdate(true).SetDelay(0f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
    }
}
