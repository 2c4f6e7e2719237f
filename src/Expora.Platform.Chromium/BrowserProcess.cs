using System.ComponentModel;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Expora.Platform.Chromium;

/// <summary>
/// The browser's process, started straight from an argument vector (posix_spawn): no shell ever
/// reads a path or an argument, whatever characters it holds. The two ends of its DevTools pipe
/// become its descriptors 3 and 4, as <c>--remote-debugging-pipe</c> expects; it runs in a
/// process group of its own, so ending it ends everything it started.
/// </summary>
internal sealed partial class BrowserProcess : IDisposable
{
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim exited = new();
    private readonly ManualResetEventSlim errorsEnded = new();
    private readonly AnonymousPipeServerStream toBrowser;
    private readonly AnonymousPipeServerStream fromBrowser;
    private string lastError = "";
    private int killed;

    private BrowserProcess(int id, AnonymousPipeServerStream toBrowser, AnonymousPipeServerStream fromBrowser)
    {
        Id = id;
        this.toBrowser = toBrowser;
        this.fromBrowser = fromBrowser;
    }

    public int Id { get; }

    /// <summary>Where the app's commands go (the browser's descriptor 3).</summary>
    public Stream ToBrowser => toBrowser;

    /// <summary>Where the browser's answers and events come from (its descriptor 4).</summary>
    public Stream FromBrowser => fromBrowser;

    public bool HasExited => exited.IsSet;

    /// <summary>How it ended, once it has: "exit code N" or "signal N".</summary>
    public string ExitStatus { get; private set; } = "";

    /// <summary>The last line the browser wrote on its standard error, to say why it would not start.</summary>
    public string LastError
    {
        get
        {
            lock (gate) return lastError;
        }
    }

    /// <summary>Raised once, on a thread of its own, when the process has ended.</summary>
    public event Action? Exited;

    /// <exception cref="Win32Exception">The process could not be started (the errno says why).</exception>
    public static BrowserProcess Start(string executable, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var toBrowser = new AnonymousPipeServerStream(PipeDirection.Out, HandleInheritability.None);
        var fromBrowser = new AnonymousPipeServerStream(PipeDirection.In, HandleInheritability.None);
        var errors = new AnonymousPipeServerStream(PipeDirection.In, HandleInheritability.None);
        var strings = new List<IntPtr>();
        IntPtr actions = IntPtr.Zero, attributes = IntPtr.Zero;
        try
        {
            var argv = Strings([executable, .. arguments], strings);
            var envp = Strings([.. environment.Select(e => e.Key + "=" + e.Value)], strings);
            actions = Alloc(ActionsSize);
            attributes = Alloc(AttributesSize);
            Check(posix_spawn_file_actions_init(actions));
            Check(posix_spawn_file_actions_addopen(actions, 0, "/dev/null", O_RDONLY, 0));
            Check(posix_spawn_file_actions_addopen(actions, 1, "/dev/null", O_WRONLY, 0));
            Check(posix_spawn_file_actions_adddup2(actions, Fd(errors.ClientSafePipeHandle), 2));
            Check(posix_spawn_file_actions_adddup2(actions, Fd(toBrowser.ClientSafePipeHandle), 3));
            Check(posix_spawn_file_actions_adddup2(actions, Fd(fromBrowser.ClientSafePipeHandle), 4));
            Check(posix_spawnattr_init(attributes));
            // A group of its own, and signals as a fresh process has them (the runtime ignores SIGPIPE).
            var signals = Alloc(SigsetSize);
            strings.Add(signals);
            Check(sigemptyset(signals));
            Check(posix_spawnattr_setsigmask(attributes, signals));
            foreach (var signal in DefaultSignals) Check(sigaddset(signals, signal));
            Check(posix_spawnattr_setsigdefault(attributes, signals));
            Check(posix_spawnattr_setpgroup(attributes, 0));
            Check(posix_spawnattr_setflags(attributes, POSIX_SPAWN_SETPGROUP | POSIX_SPAWN_SETSIGMASK | POSIX_SPAWN_SETSIGDEF));
            var result = posix_spawn(out var pid, executable, actions, attributes, argv, envp);
            if (result != 0) throw new Win32Exception(result);
            var process = new BrowserProcess(pid, toBrowser, fromBrowser);
            toBrowser.DisposeLocalCopyOfClientHandle();
            fromBrowser.DisposeLocalCopyOfClientHandle();
            errors.DisposeLocalCopyOfClientHandle();
            process.ReadErrors(errors);
            process.WaitInBackground();
            return process;
        }
        catch
        {
            toBrowser.Dispose();
            fromBrowser.Dispose();
            errors.Dispose();
            throw;
        }
        finally
        {
            if (actions != IntPtr.Zero) _ = posix_spawn_file_actions_destroy(actions);
            if (attributes != IntPtr.Zero) _ = posix_spawnattr_destroy(attributes);
            foreach (var s in strings) Marshal.FreeHGlobal(s);
            if (actions != IntPtr.Zero) Marshal.FreeHGlobal(actions);
            if (attributes != IntPtr.Zero) Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>Ends the process and every process it started, at once; waits up to <paramref name="waitMs"/> for it to be gone. Safe to call again.</summary>
    public void Kill(int waitMs = 3000)
    {
        if (Interlocked.Exchange(ref killed, 1) != 0)
        {
            exited.Wait(waitMs);
            return;
        }
        if (!HasExited)
        {
            // Children first found by parentage (one that left the group too), then the group.
            try
            {
                using var tree = System.Diagnostics.Process.GetProcessById(Id);
                tree.Kill(entireProcessTree: true);
            }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
            catch (Win32Exception) { }
        }
        _ = kill(-Id, SIGKILL);
        exited.Wait(waitMs);
    }

    /// <summary>Waits for the process to end and for the last of what it wrote on its standard error.</summary>
    public bool WaitForExit(int ms)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return exited.Wait(ms) && errorsEnded.Wait(Math.Max(0, ms - (int)watch.ElapsedMilliseconds));
    }

    private void ReadErrors(AnonymousPipeServerStream errors) => _ = Task.Run(async () =>
    {
        using var reader = new StreamReader(errors);
        try
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                if (line.Trim().Length == 0) continue;
                lock (gate) lastError = line.Length > 300 ? line[..300] : line;
            }
        }
        catch (IOException) { }
        finally
        {
            errorsEnded.Set();
        }
    });

    private void WaitInBackground()
    {
        var thread = new Thread(() =>
        {
            int status;
            int result;
            do result = waitpid(Id, out status, 0);
            while (result == -1 && Marshal.GetLastPInvokeError() == EINTR);
            // Reaped by someone else (ECHILD) counts as ended too.
            ExitStatus = result == Id ? Describe(status) : "unknown";
            exited.Set();
            Exited?.Invoke();
        })
        {
            IsBackground = true,
            Name = "browser process",
        };
        thread.Start();
    }

    private static string Describe(int status)
    {
        var signal = status & 0x7f;
        return signal == 0 ? $"exit code {(status >> 8) & 0xff}" : $"signal {signal}";
    }

    public void Dispose()
    {
        // The two events stay: a waiting thread may still set them.
        toBrowser.Dispose();
        fromBrowser.Dispose();
    }

    private static int Fd(SafePipeHandle handle) => (int)handle.DangerousGetHandle();

    private static IntPtr[] Strings(IReadOnlyList<string> values, List<IntPtr> owned)
    {
        var result = new IntPtr[values.Count + 1];
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Contains('\0', StringComparison.Ordinal)) throw new ArgumentException("An argument of the browser holds a NUL character.", nameof(values));
            result[i] = Marshal.StringToCoTaskMemUTF8(values[i]);
            owned.Add(result[i]);
        }
        return result;
    }

    private static IntPtr Alloc(int size)
    {
        var p = Marshal.AllocHGlobal(size);
        unsafe { new Span<byte>((void*)p, size).Clear(); }
        return p;
    }

    private static void Check(int result)
    {
        if (result != 0) throw new Win32Exception(result);
    }

    // Larger than glibc's structures (80, 336 and 128 bytes on 64-bit Linux): the library fills them.
    private const int ActionsSize = 512;
    private const int AttributesSize = 1024;
    private const int SigsetSize = 256;

    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int EINTR = 4;
    private const int SIGKILL = 9;
    private const short POSIX_SPAWN_SETPGROUP = 0x02;
    private const short POSIX_SPAWN_SETSIGDEF = 0x04;
    private const short POSIX_SPAWN_SETSIGMASK = 0x08;
    // SIGHUP, SIGINT, SIGQUIT, SIGPIPE, SIGTERM, SIGCHLD: what the runtime may have ignored or caught.
    private static readonly int[] DefaultSignals = [1, 2, 3, 13, 15, 17];

    private const string Libc = "libc";

    [LibraryImport(Libc, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn(out int pid, string path, IntPtr fileActions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

    [LibraryImport(Libc)]
    private static partial int posix_spawn_file_actions_init(IntPtr actions);

    [LibraryImport(Libc)]
    private static partial int posix_spawn_file_actions_destroy(IntPtr actions);

    [LibraryImport(Libc)]
    private static partial int posix_spawn_file_actions_adddup2(IntPtr actions, int fd, int newFd);

    [LibraryImport(Libc, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn_file_actions_addopen(IntPtr actions, int fd, string path, int flags, int mode);

    [LibraryImport(Libc)]
    private static partial int posix_spawnattr_init(IntPtr attributes);

    [LibraryImport(Libc)]
    private static partial int posix_spawnattr_destroy(IntPtr attributes);

    [LibraryImport(Libc)]
    private static partial int posix_spawnattr_setflags(IntPtr attributes, short flags);

    [LibraryImport(Libc)]
    private static partial int posix_spawnattr_setpgroup(IntPtr attributes, int group);

    [LibraryImport(Libc)]
    private static partial int posix_spawnattr_setsigmask(IntPtr attributes, IntPtr mask);

    [LibraryImport(Libc)]
    private static partial int posix_spawnattr_setsigdefault(IntPtr attributes, IntPtr signals);

    [LibraryImport(Libc)]
    private static partial int sigemptyset(IntPtr set);

    [LibraryImport(Libc)]
    private static partial int sigaddset(IntPtr set, int signal);

    [LibraryImport(Libc, SetLastError = true)]
    private static partial int waitpid(int pid, out int status, int options);

    [LibraryImport(Libc)]
    private static partial int kill(int pid, int signal);
}
