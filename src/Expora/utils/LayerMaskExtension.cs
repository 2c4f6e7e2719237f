using Expora.Platform;

/// <summary>Layer masks (bit n stands for layer n) by layer name or number.</summary>
public static class LayerMaskExtension
{
    /// <summary>The names of all named layers, by layer number.</summary>
    public static IEnumerable<string> GetAllLayerNames() => MaskToNames(-1);

    /// <summary>0 and 1 always, then every named layer from 2 to 31, ascending.</summary>
    public static List<int> GetAllLayersIds()
    {
        var ids = new List<int> { 0, 1 };
        for (var n = 2; n < 32; n++)
        {
            if (Layers.NameOf(n).Length != 0) ids.Add(n);
        }
        return ids;
    }

    /// <summary>The mask of the named layers; a name that no layer has is left out (it sets no bit).</summary>
    public static int NamesToMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.IndexOf(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The same as <see cref="NamesToMask"/>.</summary>
    public static int Create(params string[] layerNames) => NamesToMask(layerNames);

    /// <summary>The mask with bit n set for each number n; a number outside 0 to 31 is out of range.</summary>
    public static int LayerNumbersToMask(params int[] layerNumbers)
    {
        ArgumentNullException.ThrowIfNull(layerNumbers);
        var mask = 0;
        foreach (var n in layerNumbers)
        {
            if (n is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerNumbers), n, "A layer is a number from 0 to 31.");
            mask |= 1 << n;
        }
        return mask;
    }

    /// <summary>The same as <see cref="LayerNumbersToMask"/>.</summary>
    public static int Create(params int[] layerNumbers) => LayerNumbersToMask(layerNumbers);

    public static int Inverse(this int original) => ~original;

    /// <summary><paramref name="original"/> with the bits of the named layers set; unknown names are left out.</summary>
    public static int AddToMask(this int original, params string[] layerNames) => original | NamesToMask(layerNames);

    /// <summary><paramref name="original"/> with the bits of the named layers cleared; unknown names are left out.</summary>
    public static int RemoveFromMask(this int original, params string[] layerNames) => original & ~NamesToMask(layerNames);

    /// <summary>The names of the named layers whose bits are set, in layer order.</summary>
    public static string[] MaskToNames(this int original)
    {
        var names = new List<string>();
        for (var n = 0; n < 32; n++)
        {
            if ((original & (1 << n)) == 0) continue;
            var name = Layers.NameOf(n);
            if (name.Length != 0) names.Add(name);
        }
        return [.. names];
    }

    public static string MaskToString(this int original) => MaskToString(original, ", ");

    public static string MaskToString(this int original, string delimiter) => string.Join(delimiter, MaskToNames(original));

    public static bool IsInLayerMask(this SceneObject obj, int mask)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return (mask & (1 << obj.Layer)) != 0;
    }

    /// <summary>True when the name is a layer whose bit is set; a name that no layer has is in no mask.</summary>
    public static bool IsInLayerMask(this string layer, int mask)
    {
        var n = Layers.IndexOf(layer);
        return n >= 0 && (mask & (1 << n)) != 0;
    }
}
