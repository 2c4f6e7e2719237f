using System.Reflection;
using System.Reflection.Emit;

namespace Expora.Platform.Tests;

public sealed class EngineServicesTests : IDisposable
{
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
        assembly.DefineDynamicModule("ExporaProbeDuplicates")
            .DefineType("Elsewhere.ProbePanel", TypeAttributes.Public | TypeAttributes.Sealed, typeof(ScriptBehaviour))
            .CreateType();
        first.Services.Get<ComponentTypes>().Register(assembly);

        Assert.False(first.Services.Get<ComponentTypes>().TryResolve("ProbePanel", out _, out var error));
        Assert.Equal("component type 'ProbePanel' is ambiguous (Elsewhere.ProbePanel, Expora.Platform.Tests.ProbePanel); write the full name", error);
        Assert.True(second.Services.Get<ComponentTypes>().TryResolve("ProbePanel", out var type, out _));
        Assert.Equal(typeof(ProbePanel), type);
    }
}
