using System.Globalization;
using Expora.Platform;

// save <folder>: takes the folder's lock, then sets and saves preferences in a loop, printing
//   "saved N" after each save that returned; every state N is recognisable (see CrashState).
// lock <folder>: takes the folder's lock and holds it until standard input closes.
// files <folder>: writes one of each file the program keeps (preferences, token key, log), prints "written".
// record <folder>: stores a sign-in's user record through the app's AppDB in a loop, printing
//   "saved N" after each; record N is user N throughout (see CrashState.Record).
// Either exits 2 when the folder is locked by someone else.
if (args.Length != 2 || args[0] is not ("save" or "lock" or "files" or "record"))
{
    Console.Error.WriteLine("usage: Expora.CrashWriter save|lock|files|record <folder>");
    return 64;
}

var folder = args[1];
if (!DataFolderLock.TryAcquire(folder, out var folderLock))
{
    Console.Error.WriteLine(DataFolderLock.InUseMessage(folder));
    return 2;
}

using (folderLock)
{
    if (args[0] == "lock")
    {
        Console.WriteLine("locked");
        Console.Out.Flush();
        _ = Console.In.ReadToEnd();
        return 0;
    }

    var logger = new Logger();
    logger.AddSink(new ConsoleLogSink());
    if (args[0] == "files")
    {
        var files = new Preferences(folder, logger);
        files.SetString("authenticationToken", new CredentialStore(folder, logger).Protect("x"));
        if (!files.Save()) return 1;
        using (new FileLogSink(Path.Combine(folder, "logs", "expora.log"))) { }
        Console.WriteLine("written");
        return 0;
    }
    if (args[0] == "record") return WriteRecords(folder);
    var prefs = new Preferences(folder, logger);
    var n = int.Parse(prefs.GetString("counter") ?? "0", CultureInfo.InvariantCulture);
    Console.WriteLine("started");
    Console.Out.Flush();
    while (true)
    {
        n++;
        prefs.SetString("counter", n.ToString(CultureInfo.InvariantCulture));
        prefs.SetString("blob", CrashState.Blob(n));
        prefs.SetString("tail", n.ToString(CultureInfo.InvariantCulture));
        if (!prefs.Save()) return 1;
        Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}

static int WriteRecords(string folder)
{
    using var engine = new Engine();
    engine.Logger.AddSink(new ConsoleLogSink());
    engine.Application.PersistentDataPath = folder;
    var db = new SceneObject("Login").AddComponent<AppDB>();
    var n = int.Parse(db.GetUser_ID() ?? "0", CultureInfo.InvariantCulture);
    Console.WriteLine("started");
    Console.Out.Flush();
    while (true)
    {
        n++;
        var r = CrashState.Record(n);
        db.SaveUser_Record(r[0], r[1], r[2], r[3], r[4], r[5]);
        Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}

/// <summary>The blob saved with counter N: its length changes with N, so a torn file cannot pass for a whole one.</summary>
internal static class CrashState
{
    /// <summary>User N's six fields: user id, name, surname, e-mail, token, role.</summary>
    public static string[] Record(int n)
    {
        var id = n.ToString(CultureInfo.InvariantCulture);
        return [id, "Nome " + id, "Cognome " + id, "utente" + id + "@expora.test", "tok_" + id, ((n % 4) switch { 0 => "visitatore", 1 => "espositore", 2 => "professionista", _ => "giornalista" })];
    }

    public static string Blob(int n) => new string((char)('a' + n % 26), 1 + n * 37 % 3000) + "|" + n.ToString(CultureInfo.InvariantCulture);
}
