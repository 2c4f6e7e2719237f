/*
 * Runs one of two modes and returns its result as the exit code. A lone hash-password argument
 * hashes one line of input; otherwise the options are parsed, the host starts and the process
 * waits for its shutdown. Exit code 2 means bad arguments, 1 a failed start or run.
 */
namespace Expora.Organiser;

/// <summary>
/// Standalone: <c>Expora.Organiser [--urls URL] [--accounts FILE]</c>, or
/// <c>Expora.Organiser hash-password</c> to turn a password read from standard input into a
/// "password_hash" value for accounts.json.
/// </summary>
internal static class Program
{
    private const string Usage = "Usage: Expora.Organiser [--urls URL] [--accounts FILE] | hash-password";

    private static async Task<int> Main(string[] args)
    {
        // Matches only when it is the sole argument; with anything after it, the option loop
        // rejects it with code 2.
        if (args is ["hash-password"])
        {
            var password = await Console.In.ReadLineAsync().ConfigureAwait(false) ?? "";
            Console.WriteLine(PasswordHash.Create(password));
            return 0;
        }

        var url = "http://127.0.0.1:5080";
        string? accounts = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Splits at the first '=' only, so "--accounts=a=b" yields "a=b". Without '=', the
            // next argument is consumed as the value; a trailing "--urls" gets null and falls to
            // default.
            var (name, value) = args[i].Split('=', 2) is [var n, var v] ? (n, v) : (args[i], i + 1 < args.Length ? args[++i] : null);
            switch (name)
            {
                case "--urls" when value is not null: url = value; break;
                case "--accounts" when value is not null: accounts = value; break;
                default:
                    await Console.Error.WriteLineAsync($"Unknown or incomplete option '{name}'. {Usage}").ConfigureAwait(false);
                    return 2;
            }
        }

        try
        {
            var host = await OrganiserHost.StartAsync(new OrganiserOptions { Url = url, AccountsFile = accounts }).ConfigureAwait(false);
            // The configured wrapper handles only disposal, so the body still uses host itself.
            await using (host.ConfigureAwait(false))
            {
                Console.WriteLine($"Organiser listening on {host.Origin} (login page {host.LoginAddress})");
                await host.WaitForShutdownAsync().ConfigureAwait(false);
            }
            return 0;
        }
        catch (InvalidDataException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
        catch (IOException e)
        {
            await Console.Error.WriteLineAsync($"Cannot listen on {url}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }
}
