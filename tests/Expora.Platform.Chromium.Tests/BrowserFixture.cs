namespace Expora.Platform.Chromium.Tests;

/// <summary>One site and one data folder (so one browser profile) for every browser test of this run.</summary>
public sealed class BrowserFixture : IDisposable
{
    private readonly TempFolder handlers = new("expora-handlers");

    public BrowserFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "expora-web-tests-" + Environment.ProcessId);
        // The desktop's handlers and the programs they ask, recording instead of running, found
        // first by anything this process starts.
        foreach (var name in new[] { "xdg-open", "xdg-email", "xdg-settings", "xdg-mime", "dbus-send", "xprop" })
        {
            var file = handlers.File(name);
            File.WriteAllText(file, $"#!/bin/sh\necho \"{name} $*\" >> '{HandlerLog}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Environment.SetEnvironmentVariable("PATH", handlers.Path + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"));
        Site.Add("home", """
            <html><body style="margin:0;background:#00ff00">
              <h1 id="title" class="uk-navbar-container">Home</h1>
              <a id="next" href="/next" style="display:block;width:200px;height:100px;background:#0000ff">next</a>
              <a id="msg" href="expora://login?user_id=7&amp;name=Ana%20Bea&amp;email=a%40b.it&amp;token=t0k">sign in</a>
              <button id="send" onclick="location.href='expora://done?b=2&amp;a=1&amp;b=3'">send</button>
              <input id="field">
            </body></html>
            """);
        Site.Add("next", "<html><body><p id='p'>Next page</p></body></html>");
        Site.Add("anim", "<html><body><div id='b' style='position:absolute;width:40px;height:40px;background:#f00'></div><script>let t=0;(function s(){t++;document.getElementById('b').style.left=(t%200)+'px';requestAnimationFrame(s);})();</script></body></html>");
        Site.Add("cookie", "<html><body><script>document.cookie='sid=abc; path=/; max-age=3600';</script></body></html>");
    }

    internal LoopbackSite Site { get; } = new();

    /// <summary>A second site: same host, another port, so another origin.</summary>
    internal LoopbackSite Other { get; } = new();

    /// <summary>Where the stand-in desktop programs (xdg-open, xdg-settings, dbus-send, ...) write what they were asked.</summary>
    public string HandlerLog => handlers.File("opened.log");

    public string DataFolder { get; }

    public void Dispose()
    {
        Site.Dispose();
        Other.Dispose();
        ChromiumBrowser.Shutdown();
        handlers.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("browser")]
public sealed class BrowserCollection : ICollectionFixture<BrowserFixture>;
