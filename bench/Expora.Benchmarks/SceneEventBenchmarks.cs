using BenchmarkDotNet.Attributes;
using Expora.Platform;

namespace Expora.Benchmarks;

public sealed class EventTarget : ScriptBehaviour
{
    public int Count;
    public void Hit() => Count++;
    public void Add(int n) => Count += n;
}

/// <summary>Invoking event lists: with nothing bound, and with two bound calls and a listener.</summary>
[MemoryDiagnoser]
public class SceneEventBenchmarks
{
    private Engine engine = null!;
    private readonly SceneEvent empty = new();
    private readonly SceneEvent bound = new();
    private readonly SceneEvent<string> typed = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        var target = new SceneObject("Target").AddComponent<EventTarget>();
        bound.AddPersistentCall(PersistentCall.Create(target, "Hit"));
        bound.AddPersistentCall(PersistentCall.Create(target, "Add", 2));
        bound.AddListener(target.Hit);
        typed.AddListener(_ => target.Hit());
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void InvokeEmpty() => empty.Invoke();

    [Benchmark]
    public void InvokeBound() => bound.Invoke();

    [Benchmark]
    public void InvokeTyped() => typed.Invoke("text");
}
