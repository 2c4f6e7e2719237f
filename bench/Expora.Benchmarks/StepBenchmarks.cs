using System.Collections;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Expora.Platform;

namespace Expora.Benchmarks;

/// <summary>A per-frame component; some of them also keep a frame task waiting.</summary>
public sealed class BenchMover : ScriptBehaviour
{
    public float speed = 1f;
    public bool runsTask;
    public float waitSeconds = 0.25f;
    private float travelled;
    private int wakes;

    public float Travelled => travelled;
    public int Wakes => wakes;

    protected internal override void Start()
    {
        if (runsTask) StartTask(Loop());
    }

    protected internal override void Update() => travelled += speed * Time.DeltaTime;

    private IEnumerator Loop()
    {
        var wait = new WaitSeconds(waitSeconds);
        while (true)
        {
            yield return wait;
            wakes++;
        }
    }
}

/// <summary>
/// A scene of 2,000 objects (40 roots of 49 children), each with one per-frame component, 500 of
/// which keep a frame task waiting on game time: one frame of it, and loading it from its file.
/// </summary>
[MemoryDiagnoser]
public class StepBenchmarks
{
    private Engine engine = null!;
    private string path = "";

    public static string SceneJson()
    {
        var sb = new StringBuilder();
        sb.Append("{ \"objects\": [\n");
        var n = 0;
        for (var r = 0; r < 40; r++)
        {
            if (r > 0) sb.Append(",\n");
            sb.Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"Root{r}\", \"transform\": {{ \"position\": [{r}, 0, 0] }}, \"components\": [ {Mover(n++)} ], \"children\": [");
            for (var c = 0; c < 49; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"\n  {{ \"name\": \"Item{c}\", \"transform\": {{ \"position\": [0, {c}, 0], \"rotation\": [0, {c * 7 % 360}, 0] }}, \"components\": [ {Mover(n++)} ] }}");
            }
            sb.Append("] }");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    // One in four runs a task: 500 of 2,000.
    private static string Mover(int n) => string.Create(CultureInfo.InvariantCulture,
        $"{{ \"type\": \"BenchMover\", \"fields\": {{ \"speed\": {1 + n % 5}, \"runsTask\": {(n % 4 == 0 ? "true" : "false")}, \"waitSeconds\": {0.1 + n % 10 * 0.05:0.00} }} }}");

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        path = Path.Combine(Path.GetTempPath(), $"expora-bench-{Environment.ProcessId}.scene.json");
        File.WriteAllText(path, SceneJson());
        SceneFile.Load(engine, path);
        // Past the first frame's before-first-frame work, into steady state.
        for (var i = 0; i < 120; i++) engine.Step(1f / 60);
        if (engine.RunningTaskCount != 500) throw new InvalidOperationException($"{engine.RunningTaskCount} tasks running, not 500");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        File.Delete(path);
    }

    [Benchmark]
    public void Step() => engine.Step(1f / 60);

    [Benchmark]
    public int LoadSceneFile() => SceneFile.Load(engine, path).RootObjects.Count;
}
