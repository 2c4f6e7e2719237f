using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Expora.Benchmarks;

/// <summary>
/// In process, for benchmarks that draw: Raylib's window (and its GL context) lives in the
/// measuring process, so a separate benchmark process would have none.
/// </summary>
internal sealed class WindowInProcessConfig : ManualConfig
{
    public WindowInProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
        .WithWarmupCount(5).WithIterationCount(20).WithInvocationCount(256).WithUnrollFactor(1));
}
