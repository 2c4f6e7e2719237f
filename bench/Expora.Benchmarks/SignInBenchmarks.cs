using BenchmarkDotNet.Attributes;
using Expora.Organiser;
using Expora.Platform;
using Expora.Platform.UI;
using Expora.Tests.SignIn;

namespace Expora.Benchmarks;

/// <summary>
/// The sign-in components' costs: a role tap until its callback (the loopback role request, the
/// durable save of the role and the frames between), storing the six-field user record (six
/// durable saves, one token protection), and one frame with the journalist details open.
/// </summary>
[MemoryDiagnoser]
public class SignInBenchmarks
{
    private OrganiserHost host = null!;
    private Engine engine = null!;
    private TempFolder dataDir = null!;
    private SelezionaQualificaUtente panel = null!;
    private Button visitatore = null!;
    private LoginHandler handler = null!;
    private bool chosen;

    [GlobalSetup]
    public void Setup()
    {
        host = OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false }).GetAwaiter().GetResult();
        engine = new Engine();
        WebViewBackends.Use(engine, new SimulatedWebBackend());
        dataDir = new TempFolder("expora-bench-");
        engine.Application.PersistentDataPath = dataDir.Path;
        engine.Settings.Set("restRoute", host.BaseAddress.ToString().TrimEnd('/') + "/wp-json/qualifica-utente/v1/");

        // Login off: the flow goes straight to signed in and loads no page, so only the panel works.
        var scene = SignInScene.Build(enableLogin: false);
        scene.Panel.SceneObject.SetActive(true);
        panel = scene.Panel;
        visitatore = scene.Visitatore;
        handler = scene.Handler;
        scene.Testata.Text = "Gazzetta";
        engine.Step(0.016f);
        AppDB.Instance.SaveUser_Id("104");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        host.StopAsync().GetAwaiter().GetResult();
        dataDir.Dispose();
    }

    [Benchmark]
    public void RoleTapToCallback()
    {
        engine.MakeCurrent();
        chosen = false;
        panel.ShowSelectQualificaUI(_ => chosen = true);
        visitatore.Click();
        while (!chosen) engine.Step(0.016f);
    }

    [Benchmark]
    public void StoreUserRecord()
    {
        engine.MakeCurrent();
        handler.SaveUserInfo_ToAppDB("104", "Nora", "", "nuovo@expora.test", "tok_0123456789abcdef0123456789abcdef", "visitatore");
    }

    [IterationSetup(Target = nameof(DetailsPanelFrame))]
    public void OpenDetails()
    {
        engine.MakeCurrent();
        panel.giornalistaInfoAddizionaliGo!.SetActive(true);
    }

    [Benchmark]
    public void DetailsPanelFrame() => engine.Step(0.016f);
}
