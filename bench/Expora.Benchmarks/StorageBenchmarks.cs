using BenchmarkDotNet.Attributes;
using Expora.Platform;

namespace Expora.Benchmarks;

/// <summary>
/// The preference store on this machine's disk: one set + durable save (two fsyncs: the temp
/// file and the folder), and the six saves a sign-in makes (five fields and the protected token).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StorageBenchmarks
{
    private string folder = null!;
    private Preferences prefs = null!;
    private CredentialStore credentials = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        // In the working folder, so the figures are for the disk the data folder lives on.
        folder = Path.Combine(Environment.CurrentDirectory, "bench-prefs-" + Guid.NewGuid().ToString("N"));
        var logger = new Logger();
        prefs = new Preferences(folder, logger);
        credentials = new CredentialStore(folder, logger);
        SignInSixSaves();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public bool SetAndSave()
    {
        prefs.SetString("qualifica", (++n & 1) == 0 ? "visitatore" : "espositore");
        return prefs.Save();
    }

    [Benchmark]
    public bool SignInSixSaves()
    {
        var ok = true;
        prefs.SetString("user_id", "104");
        ok &= prefs.Save();
        prefs.SetString("name", "Ada");
        ok &= prefs.Save();
        prefs.SetString("surname", "Lovelace");
        ok &= prefs.Save();
        prefs.SetString("email", "ada@expora.test");
        ok &= prefs.Save();
        prefs.SetString("authenticationToken", credentials.Protect("eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxMDQifQ.c2lnbmF0dXJl"));
        ok &= prefs.Save();
        prefs.SetString("qualifica", "visitatore");
        ok &= prefs.Save();
        return ok;
    }
}
