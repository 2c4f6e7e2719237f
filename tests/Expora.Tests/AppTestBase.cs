using Expora.Platform;

namespace Expora.Tests;

/// <summary>An engine with a memory log, the simulated web view backend and a temporary data folder.</summary>
public abstract class AppTestBase : IDisposable
{
    protected const float Frame = 0.02f;

    private readonly TempFolder data = new("expora-tests-");

    protected AppTestBase()
    {
        Engine = new Engine();
        Engine.Logger.AddSink(Log);
        WebViewBackends.Use(Engine, Web);
        Engine.Application.PersistentDataPath = DataDir;
        Pointer = new PointerDriver(Engine, Frame);
    }

    protected Engine Engine { get; }
    protected MemoryLogSink Log { get; } = new();
    protected SimulatedWebBackend Web { get; } = new();

    /// <summary>The mouse and keyboard, through the engine's input, one frame per press and release.</summary>
    protected PointerDriver Pointer { get; }
    protected string DataDir => data.Path;

    /// <summary>The messages of info lines, oldest first.</summary>
    protected IReadOnlyList<string> Messages => Log.Messages;

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    protected void RunUntil(Func<bool> done, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Engine.Step(Frame);
        Assert.True(done(), "the condition did not hold in time");
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, for work outside the frame loop (requests); fails after 10 s.</summary>
    protected void RunUntilReal(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Engine.Step(Frame);
            Thread.Yield();
        }
        Assert.True(done(), "the condition did not hold in time");
    }

    /// <summary>The messages in <paramref name="expected"/> appear in that order (other lines may lie between).</summary>
    protected void AssertInOrder(params string[] expected)
    {
        var messages = Messages;
        var at = 0;
        foreach (var line in expected)
        {
            var found = -1;
            for (var i = at; i < messages.Count; i++)
            {
                if (messages[i] == line) { found = i; break; }
            }
            Assert.True(found >= 0, $"\"{line}\" not found after line {at} in:\n{string.Join("\n", messages)}");
            at = found + 1;
        }
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Engine.Dispose();
        data.Dispose();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
