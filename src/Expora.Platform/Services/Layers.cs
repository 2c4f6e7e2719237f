namespace Expora.Platform;

/// <summary>The layer table of the engine running on this thread.</summary>
public static class Layers
{
    public static string NameOf(int layer) => Engine.Current.Layers.NameOf(layer);

    public static int IndexOf(string? name) => Engine.Current.Layers.IndexOf(name);
}
