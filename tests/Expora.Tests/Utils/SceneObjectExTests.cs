using Expora.Platform;

namespace Expora.Tests.Utils;

internal sealed class Marker : ScriptBehaviour
{
}

internal sealed class OtherMarker : ScriptBehaviour
{
}

public sealed class SceneObjectExTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AddOrGetComponent_adds_once_and_reports_it()
    {
        var go = new SceneObject("go");
        go.SetActive(false);

        var first = go.AddOrGetComponent<Marker>(out var addedFirst);
        var second = go.AddOrGetComponent<Marker>(out var addedSecond);
        var byType = go.AddOrGetComponent(typeof(Marker), out var addedByType);

        Assert.True(addedFirst);
        Assert.False(addedSecond);
        Assert.False(addedByType);
        Assert.Same(first, second);
        Assert.Same(first, byType);
        Assert.Same(first, go.GetOrAddComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
        Assert.IsType<OtherMarker>(go.AddOrGetComponent(typeof(OtherMarker)));
    }

    [Fact]
    public void FindAllOfType_keeps_the_active_scene_only_inactive_included()
    {
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<Marker>();

        var old = new SceneObject("old");
        old.AddComponent<Marker>();
        engine.Scenes.Load("New", [], LoadMode.Additive);

        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var a = root.AddComponent<Marker>();
        var b = hidden.AddComponent<Marker>();

        Assert.Equal([a, b], SceneObjectEx.FindAllOfType<Marker>());
        Assert.Empty(SceneObjectEx.FindAllOfType<OtherMarker>());
        var error = Assert.Throws<InvalidOperationException>(SceneObjectEx.FindAllOfType<SceneObject>);
        Assert.Equal("Use Transform instead of SceneObject when calling SceneObjectEx.FindAllOfType<>", error.Message);
    }
}
