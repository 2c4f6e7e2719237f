/*
 * Checks when a singleton component or data asset becomes registered: through its own creation
 * work, or through the first read of Instance. Scenes are put together with SceneBuilder and
 * started by Load, or objects are created directly. CountingSingleton counts its InitTon calls,
 * which lets a test tell an instance that was registered once from one that was passed over.
 * Reported problems are read back from Log and Messages.
 */
using Expora.Platform;

namespace Expora.Tests.SignIn;

internal sealed class CountingSingleton : Singleton<CountingSingleton>
{
    /// <summary>
    /// Raised by InitTon alone, so 0 means this instance was never registered.
    /// </summary>
    public int InitCount;

    protected override void InitTon() => InitCount++;
}

/// <summary>Reads the singleton in its own creation work, as the main navigation does at start-up.</summary>
internal sealed class EarlyReader : ScriptBehaviour
{
    public CountingSingleton? Seen;

    protected override void Awake() => Seen = CountingSingleton.Instance;
}

internal sealed class TestAsset : SingletonScriptableObject<TestAsset>
{
}

public sealed class SingletonTests : AppTestBase
{
    /// <summary>
    /// Deactivates the object before adding the component, which keeps its creation work from
    /// running and leaves registration to the next read of Instance.
    /// </summary>
    private static CountingSingleton Inactive(string name)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        return go.AddComponent<CountingSingleton>();
    }

    [Fact]
    public void An_early_read_registers_the_scene_instance_once_even_when_it_is_inactive()
    {
        var scene = new SceneBuilder();
        // The target's object is inactive, so it cannot have registered itself by the time the
        // reader's Awake asks for it; the read has to find it in the scene.
        var reader = scene.Add<EarlyReader>(scene.Object("reader"));
        var target = scene.Add<CountingSingleton>(scene.Object("db", active: false));
        scene.Load();

        Assert.Same(target, reader.Seen);
        Assert.Equal(1, target.InitCount);
        target.SceneObject.SetActive(true); // its own creation work finds itself registered
        Assert.Equal(1, target.InitCount);
        Assert.Same(target, CountingSingleton.Instance);
    }

    [Theory]
    [InlineData(0, "Found 0 instances of CountingSingleton. Please add one to the scene")]
    [InlineData(2, "Found 2 instances of CountingSingleton, who is supposed to be a Singleton")]
    public void A_read_fails_unless_the_active_scene_holds_exactly_one(int count, string message)
    {
        var scene = new SceneBuilder();
        var made = new List<CountingSingleton>();
        // Inactive objects do not register themselves during Load, so the read below must search
        // and count what it finds.
        for (var i = 0; i < count; i++) made.Add(scene.Add<CountingSingleton>(scene.Object("db" + i, active: false)));
        scene.Load();

        var error = Assert.Throws<InvalidOperationException>(() => CountingSingleton.Instance);
        Assert.Equal(message, error.Message);

        // Nothing was registered: once the scene holds one, the next read finds it.
        if (count == 0) made.Add(Inactive("late"));
        else EngineObject.DestroyImmediate(made[1].SceneObject);
        Assert.Same(made[0], CountingSingleton.Instance);
        // A count of 1 also shows that the failed read above had not initialised the instance.
        Assert.Equal(1, made[0].InitCount);
    }

    [Fact]
    public void A_second_instance_is_reported_on_both_objects_and_left_unregistered()
    {
        var first = new SceneObject("first").AddComponent<CountingSingleton>();
        var second = new SceneObject("second").AddComponent<CountingSingleton>();

        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Equal(["Two instances of the singleton CountingSingleton", "Two instances of the singleton CountingSingleton"], errors.Select(e => e.Message));
        // The newcomer's object is reported first, then the object of the instance already
        // registered.
        Assert.Equal([second.SceneObject, first.SceneObject], errors.Select(e => e.Context));
        Assert.Same(first, CountingSingleton.Instance);
        Assert.Equal((1, 0), (first.InitCount, second.InitCount));

        // Once the registered one is gone, the next read searches and finds the other.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, CountingSingleton.Instance);
        Assert.Equal(1, second.InitCount);
    }

    [Fact]
    public void A_data_asset_is_loaded_from_the_packaged_resources_or_reported_missing()
    {
        Assert.Null(TestAsset.Instance);
        // A missing asset gives null and one message with the full type name, where a missing
        // component throws.
        Assert.Equal("Couldn't find Instance of Expora.Tests.SignIn.TestAsset", Assert.Single(Messages));

        var asset = new TestAsset();
        // TestAsset states no path of its own, yet the read finds it under this one.
        Engine.Current.Services.Get<PackagedResources>().Add("data/settings", asset);
        Assert.Same(asset, TestAsset.Instance);
        Assert.Same(asset, TestAsset.Instance);
        // Still only the message from the failed read: the two successful ones add none.
        Assert.Single(Messages);
    }
}
