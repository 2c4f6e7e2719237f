using Expora.Platform;

namespace Expora.Tests.SignIn;

public abstract class SignInTestBase : AppTestBase
{
    protected SignInTestBase()
    {
        Web.AddPage(SignInScene.LoginUrl, "login");
    }

    /// <summary>The preference file as another run of the program would read it.</summary>
    protected Preferences StoredPreferences() => new(DataDir, new Logger());

    /// <summary>A token stored before the run, as an earlier sign-in left it.</summary>
    protected void StoreTokenBeforeStart(string value = SignInScene.Token)
    {
        Engine.Preferences.SetString("authenticationToken", Engine.Credentials.Protect(value));
        Assert.True(Engine.Preferences.Save());
        Log.Clear();
    }

    /// <summary>Runs the first frames until the login page has loaded.</summary>
    internal void UntilLoginPageLoaded(SignInScene s) =>
        RunUntil(() => s.LoginView.Url == SignInScene.LoginUrl && !s.LoginView.IsLoading);

    /// <summary>The page sends <paramref name="raw"/>; the frames that deliver it run (the simulated page reports one event a frame).</summary>
    internal void PageSends(SignInScene s, string raw)
    {
        Assert.False(s.LoginView.IsLoading);
        SimulatedWebBackend.SendMessage(s.LoginView, raw);
        Frames(3);
    }

    /// <summary>The clear token is in no log line and in no file of the data folder.</summary>
    protected void AssertTokenNowhere(string token = SignInScene.Token)
    {
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        foreach (var file in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(token, File.ReadAllText(file), StringComparison.Ordinal);
    }
}
