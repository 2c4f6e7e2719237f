using Expora.Organiser;

// Standalone: `Expora.Organiser [--urls URL] [--accounts FILE]`, or `Expora.Organiser hash-password`
// to turn a password read from standard input into a line for accounts.json.
if (args is ["hash-password"])
{
    var password = Console.ReadLine() ?? "";
    Console.WriteLine(PasswordHash.Create(password));
    return 0;
}

string url = "http://127.0.0.1:5080";
string? accounts = null;
for (var i = 0; i < args.Length; i++)
{
    var (name, value) = args[i].Split('=', 2) is [var n, var v] ? (n, (string?)v) : (args[i], i + 1 < args.Length ? args[++i] : null);
    switch (name)
    {
        case "--urls" when value is not null: url = value; break;
        case "--accounts" when value is not null: accounts = value; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{name}'. Usage: Expora.Organiser [--urls URL] [--accounts FILE] | hash-password");
            return 2;
    }
}

try
{
    await using var host = await OrganiserHost.StartAsync(new OrganiserOptions { Url = url, AccountsFile = accounts });
    Console.WriteLine($"Organiser listening on {host.Origin} (login page {host.LoginAddress})");
    await host.WaitForShutdownAsync();
    return 0;
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (IOException e)
{
    Console.Error.WriteLine($"Cannot listen on {url}: {e.Message}");
    return 1;
}
