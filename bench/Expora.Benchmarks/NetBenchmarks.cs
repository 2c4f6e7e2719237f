using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Expora.Platform;
using WebRequest = Expora.Platform.WebRequest;

namespace Expora.Benchmarks;

/// <summary>
/// Main-thread cost of a GET to a loopback server, in its two main-thread parts: Send (the
/// request leaves for the thread pool) and the frame that delivers the completion (drains the
/// main-thread queue, raises Completed, resumes the waiting frame task). The wait in between
/// happens off the main thread, in the iteration set-up, and is not counted; RoundTrip is the
/// whole wall time for reference.
/// </summary>
[Config(typeof(OneInvocationConfig))]
[MemoryDiagnoser]
[MedianColumn]
public class NetBenchmarks
{
    private LoopbackSite site = null!;
    private Engine engine = null!;
    private string url = null!;
    private WebRequest request = null!;
    private Waiter waiter = null!;

    private sealed class OneInvocationConfig : ManualConfig
    {
        public OneInvocationConfig() =>
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(20).WithIterationCount(200));
    }

    /// <summary>A frame task waiting on the request, as the app's components wait.</summary>
    private sealed class Waiter : ScriptBehaviour
    {
        public int Handled;

        public void Begin(WebRequest r) => StartTask(Wait(r));

        private System.Collections.IEnumerator Wait(WebRequest r)
        {
            yield return r.Send();
            Handled += r.Text.Length;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        site = new LoopbackSite();
        site.Add("ping", "pong");
        url = site.Url("ping");

        engine = new Engine();
        waiter = new SceneObject("waiter").AddComponent<Waiter>();
        // Warm the shared client's connection pool.
        var first = WebRequest.Get(url).Send();
        while (!first.IsDone) engine.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        site.Dispose();
    }

    [IterationSetup(Target = nameof(Send))]
    public void NewRequest()
    {
        engine.MakeCurrent();
        request = WebRequest.Get(url);
    }

    [IterationCleanup(Target = nameof(Send))]
    public void FinishRequest() => RunUntilDone();

    [Benchmark]
    public WebRequest Send()
    {
        waiter.Begin(request);
        return request;
    }

    [IterationSetup(Target = nameof(DeliverCompletion))]
    public void RequestAnswered()
    {
        engine.MakeCurrent();
        request = WebRequest.Get(url);
        waiter.Begin(request);
        // Wait, off the clock, until the background has posted the completion.
        var spin = new SpinWait();
        while (engine.MainThread.Pending == 0) spin.SpinOnce();
    }

    [Benchmark]
    public bool DeliverCompletion()
    {
        engine.Step(0.016f);
        return request.IsDone;
    }

    [IterationSetup(Target = nameof(RoundTrip))]
    public void MakeCurrent() => engine.MakeCurrent();

    [Benchmark]
    public int RoundTrip()
    {
        var r = WebRequest.Get(url).Send();
        RunUntilDone(r);
        return r.StatusCode;
    }

    private void RunUntilDone(WebRequest? r = null)
    {
        r ??= request;
        var spin = new SpinWait();
        while (!r.IsDone)
        {
            // Never sleeps, so the round trip is not rounded up to the scheduler's tick.
            spin.SpinOnce(sleep1Threshold: -1);
            engine.Step(0.016f);
        }
    }
}
