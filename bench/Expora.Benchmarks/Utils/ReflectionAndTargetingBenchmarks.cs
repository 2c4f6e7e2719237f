/*
 * Times an interface lookup by name and a nearest-object search against plain .NET equivalents.
 * Each class builds its input once in its setup and its methods all run on that input, so the
 * figures compare directly. Both searches make the engine current before they touch the scene
 * objects.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Expora.Platform;

namespace Expora.Benchmarks.Utils;

[MemoryDiagnoser]
public class ImplementsInterfaceVsGetInterface
{
    private readonly ReflectionHelperMethods reflection = new();
    private readonly Type type = typeof(Dictionary<string, List<int>>);

    /// <summary>
    /// Makes the measured call once beforehand, so any first-call work stays out of the timing.
    /// </summary>
    [GlobalSetup]
    public void Setup() => reflection.ImplementsInterface(type, "ICollection`1");

    [Benchmark(Baseline = true)]
    public bool TypeGetInterface() => type.GetInterface("ICollection`1") is not null;

    [Benchmark]
    public bool ImplementsInterfaceCached() => reflection.ImplementsInterface(type, "ICollection`1");
}

[MemoryDiagnoser]
public class FindNearestVsLoop
{
    private Engine engine = null!;
    private SceneObject me = null!;
    private SceneObject[] candidates = [];

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        me = new SceneObject("me");
        // The fixed seed gives the same 10,000 positions on each run.
        var random = new Random(7);
        candidates = new SceneObject[10_000];
        for (var i = 0; i < candidates.Length; i++)
        {
            candidates[i] = new SceneObject("c" + i);
            candidates[i].Transform.Position = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 20, random.NextSingle() * 200 - 100);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject? PlainLoop()
    {
        engine.MakeCurrent();
        var origin = me.Transform.Position;
        var forward = me.Transform.Forward;
        var nearest = 1e10f;
        SceneObject? chosen = null;
        foreach (var c in candidates)
        {
            var offset = c.Transform.Position - origin;
            var d = offset.Length();
            if (d > 60f) continue;
            var lengths = Math.Sqrt((double)offset.LengthSquared() * forward.LengthSquared());
            // A near-zero product would spoil the division, so it counts as angle 0, dead ahead.
            // The clamp stops rounding from pushing the cosine past 1, where Acos returns NaN.
            // With forward (0, 0, 1), offset (10, 0, 10) gives 10 / 14.14, or 45 degrees, and is
            // rejected.
            var angle = lengths < 1e-15 ? 0f : (float)(Math.Acos(Math.Clamp(Vector3.Dot(offset, forward) / lengths, -1.0, 1.0)) * (180.0 / Math.PI));
            if (angle <= 30f && d < nearest)
            {
                nearest = d;
                chosen = c;
            }
        }
        return chosen;
    }

    [Benchmark]
    public SceneObject? FindNearestUnit_ListRangeView()
    {
        engine.MakeCurrent();
        return me.FindNearestUnit_ListRangeView(60f, 30f, candidates);
    }
}
