using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Expora.Benchmarks;

/// <summary>
/// An organiser of its own on a free loopback port, for reports that start the program with
/// --organiser and a peer (a browser) on the same pages. The program is compiled to native code
/// with the organiser inside, so the organiser is published apart (out/organiser).
/// </summary>
internal sealed class ReportOrganiser : IDisposable
{
    private readonly Process process;

    private ReportOrganiser(Process process, int port)
    {
        this.process = process;
        Origin = $"http://127.0.0.1:{port}";
    }

    public string Origin { get; }

    /// <summary>Starts it (publishing it first when missing); null, with a line said, when it cannot be.</summary>
    public static ReportOrganiser? Start(string root, TextWriter output)
    {
        var program = Path.Combine(root, "out", "organiser", "Expora.Organiser");
        if (!File.Exists(program) && WindowReport.Exec("dotnet", ["publish", Path.Combine(root, "src", "Expora.Organiser"), "-c", "Release", "-r", WindowReport.Rid(),
                "--self-contained", "false", "-nologo", "-v", "quiet", "-o", Path.GetDirectoryName(program)!], root).Code != 0)
        {
            output.WriteLine("the organiser could not be published");
            return null;
        }
        var port = FreePort();
        var process = Process.Start(new ProcessStartInfo(program, ["--urls", $"http://127.0.0.1:{port}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var organiser = new ReportOrganiser(process, port);
        try
        {
            WaitForPort(port);
            return organiser;
        }
        catch (TimeoutException e)
        {
            organiser.Dispose();
            output.WriteLine(e.Message);
            return null;
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void WaitForPort(int port)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 20)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        throw new TimeoutException($"The organiser did not listen on port {port}.");
    }

    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
