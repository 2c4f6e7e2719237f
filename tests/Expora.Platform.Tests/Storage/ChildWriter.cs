using System.Diagnostics;
using System.Globalization;

namespace Expora.Platform.Tests.Storage;

/// <summary>A running Expora.CrashWriter: the lines it printed and a way to kill it hard.</summary>
internal sealed class ChildWriter : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int lastSaved;

    private ChildWriter(string mode, string folder, string? umask)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // The umask is the process's own: a shell sets it for the child only.
        var start = new ProcessStartInfo(umask is null ? host : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (umask is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"umask {umask} && exec \"$0\" \"$@\"");
            start.ArgumentList.Add(host);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Expora.CrashWriter.dll"));
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(folder);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (ErrorLines) ErrorLines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static ChildWriter Start(string mode, string folder, string? umask = null) => new(mode, folder, umask);

    public List<string> ErrorLines { get; } = [];

    /// <summary>The highest N of a "saved N" line: a state whose save had returned.</summary>
    public int LastSaved => Volatile.Read(ref lastSaved);

    private void OnLine(string? line)
    {
        if (line is null) return;
        if (line is "started" or "locked") ready.TrySetResult();
        else if (line.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref lastSaved, int.Parse(line[6..], CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until the child holds the lock (true) or has exited (false).</summary>
    public async Task<bool> WaitReadyAsync(TimeSpan limit)
    {
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(ready.Task, exited, Task.Delay(limit));
        if (first == ready.Task) return true;
        if (first == exited) return false;
        throw new TimeoutException("The child writer did not start in time.");
    }

    public async Task<int> WaitExitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        await process.WaitForExitAsync(cts.Token);
        return process.ExitCode;
    }

    /// <summary>SIGKILL: no finally block, no flush, nothing of the child's runs after this.</summary>
    public async Task KillAsync()
    {
        process.Kill();
        await WaitExitAsync(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
