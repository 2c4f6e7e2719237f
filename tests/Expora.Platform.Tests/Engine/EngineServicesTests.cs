/*
 * Tests that an engine's services and systems belong to that engine alone. Two engines stand side
 * by side: a test usually makes, registers or adds something in the first, then asks the second to
 * show that nothing leaked across. Services are looked up by type, through Get or GetOrAdd, which
 * make a missing one, or TryGet, which only looks. Systems are reached through the same registry
 * but also sit in the ordered list that Step runs, so the later tests compare both views.
 */
using System.Reflection;
using System.Reflection.Emit;
using Expora.Platform.UI;
using Expora.Platform.Video;

namespace Expora.Platform.Tests;

public sealed class EngineServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both engines start fresh and no
    /// registration carries over from another test.
    /// </summary>
    private readonly Engine first = new();
    private readonly Engine second = new();

    public void Dispose()
    {
        second.Dispose();
        first.Dispose();
    }

    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Asset : DataAsset
    {
    }

    [Fact]
    public void A_service_is_made_once_per_engine_and_engines_do_not_share_it()
    {
        var resources = first.Services.Get<PackagedResources>();
        Assert.Same(resources, first.Services.Get<PackagedResources>());
        Assert.NotSame(resources, second.Services.Get<PackagedResources>());

        var asset = new Asset();
        first.Services.Get<PackagedResources>().Add("data/a", asset);
        Assert.Same(asset, first.Services.Get<PackagedResources>().Load<Asset>(""));
        Assert.Null(second.Services.Get<PackagedResources>().Load<Asset>(""));

        // The web view system joins its own engine's frame, and only that one.
        Assert.Same(first.Services.Get<WebViewSystem>(), first.GetSystem<WebViewSystem>());
        Assert.Null(second.GetSystem<WebViewSystem>());
    }

    [Fact]
    public void Get_or_add_runs_the_factory_once_and_a_second_add_is_refused()
    {
        Assert.False(first.Services.TryGet<Counter>(out _));
        var made = 0;
        // Both lambdas raise the same captured count. The second call finds the Counter already
        // held, so its factory stays unrun: Value reads 3, where a new Counter would give 0, and
        // made stays 1.
        var counter = first.Services.GetOrAdd(_ => { made++; return new Counter(); });
        counter.Value = 3;
        Assert.Equal(3, first.Services.GetOrAdd(_ => { made++; return new Counter(); }).Value);
        Assert.Equal(1, made);
        Assert.True(first.Services.TryGet<Counter>(out var found));
        Assert.Same(counter, found);

        second.Services.Add(new Counter());
        Assert.Throws<InvalidOperationException>(() => second.Services.Add(new Counter()));
    }

    [Fact]
    public void Component_types_registered_in_one_engine_do_not_change_what_another_resolves()
    {
        // Another assembly with a class of the same short name makes the name ambiguous, but only where it was registered.
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ExporaProbeDuplicates"), AssemblyBuilderAccess.Run);
        // The type must be finished with CreateType before the assembly is registered, or there is
        // no loadable class to clash with the test project's own ProbePanel.
        assembly.DefineDynamicModule("ExporaProbeDuplicates")
            .DefineType("Elsewhere.ProbePanel", TypeAttributes.Public | TypeAttributes.Sealed, typeof(ScriptBehaviour))
            .CreateType();
        first.Services.Get<ComponentTypes>().Register(assembly);

        Assert.False(first.Services.Get<ComponentTypes>().TryResolve("ProbePanel", out _, out var error));
        Assert.Equal("component type 'ProbePanel' is ambiguous (Elsewhere.ProbePanel, Expora.Platform.Tests.ProbePanel); write the full name", error);
        Assert.True(second.Services.Get<ComponentTypes>().TryResolve("ProbePanel", out var type, out _));
        Assert.Equal(typeof(ProbePanel), type);
    }

    /// <summary>Counts its input phases; on the first it makes the video system, which runs before it.</summary>
    private sealed class LateProbe : EngineSystem
    {
        public int Inputs;

        public override SystemOrder Order => SystemOrder.App;

        public override void OnInput(Engine engine)
        {
            Inputs++;
            // Get makes the system on the first call and returns the same one afterwards, so
            // asking in every input phase adds it only once.
            engine.Services.Get<VideoSystem>();
        }
    }

    [Fact]
    public void The_engines_own_services_are_in_the_registry_and_its_properties_are_them()
    {
        using var data = new TempFolder();
        first.Application.PersistentDataPath = data.Path;
        Assert.False(first.Services.TryGet<Preferences>(out _));
        var preferences = first.Preferences;

        // Entry i here is compared with entry i of the properties below, so both lists must keep
        // the same order. Preferences is absent until its property is first read, hence the read
        // above.
        object?[] registered =
        [
            Found<Logger>(), Found<TimeState>(), Found<ScreenState>(), Found<InputState>(), Found<ApplicationState>(),
            Found<LayerTable>(), Found<SettingsStore>(), Found<MainThreadQueue>(), Found<SceneManager>(), Found<Preferences>(),
        ];
        object[] properties = [first.Logger, first.Time, first.Screen, first.Input, first.Application, first.Layers, first.Settings, first.MainThread, first.Scenes, preferences];
        Assert.Equal(properties.Length, registered.Length);
        for (var i = 0; i < properties.Length; i++) Assert.Same(properties[i], registered[i]);
        // Arguments are evaluated left to right, so the property is read before the registry is
        // searched.
        Assert.Same(first.Credentials, Found<CredentialStore>());
        Assert.NotSame(first.Time, second.Services.TryGet<TimeState>(out var other) ? other : null);

        object? Found<T>() where T : class => first.Services.TryGet<T>(out var s) ? s : null;
    }

    [Fact]
    public void Systems_run_in_the_written_order_whatever_order_they_were_made_in()
    {
        var events = new EventSystem();
        first.AddSystem(events);
        var probe = new LateProbe();
        first.AddSystem(probe);
        var web = first.Services.Get<WebViewSystem>();
        // Nothing here adds the back key route by hand: it joins the engine along with the web
        // view system.
        var back = first.GetSystem<BackKeyRoute>()!;
        var navigator = new FocusNavigator();
        first.AddSystem(navigator);
        Assert.Equal([web, back, navigator, events, probe], first.Systems);

        // A system made during a phase takes its place without the running one being run twice.
        first.Step(0.02f);
        first.Step(0.02f);
        // The probe starts at index 4 and the video system goes in at index 2, pushing it to 5. A
        // plain index loop would then run the probe again in the first step and count 3.
        Assert.Equal(2, probe.Inputs);
        var video = first.GetSystem<VideoSystem>();
        Assert.NotNull(video);
        Assert.Equal([web, back, video, navigator, events, probe], first.Systems);
    }

    [Fact]
    public void A_system_is_found_through_the_services_and_one_of_a_type_is_all_an_engine_takes()
    {
        var events = new EventSystem();
        first.AddSystem(events);
        // Adding the same instance again changes nothing, while another instance of that type
        // throws.
        first.AddSystem(events);
        Assert.Single(first.Systems);
        Assert.True(first.Services.TryGet<EventSystem>(out var registered));
        Assert.Same(events, registered);
        Assert.Same(events, first.GetSystem<EventSystem>());
        Assert.Throws<InvalidOperationException>(() => first.AddSystem(new EventSystem()));
        Assert.Null(second.GetSystem<EventSystem>());

        // Removal clears the type from both the list and the lookup, which lets a new EventSystem
        // be accepted below.
        first.RemoveSystem(events);
        Assert.Null(first.GetSystem<EventSystem>());
        Assert.Empty(first.Systems);
        first.AddSystem(new EventSystem());
        Assert.NotSame(events, first.GetSystem<EventSystem>());
    }
}
