using System.Reflection;

namespace Expora.Platform;

/// <summary>The four-part version (major.minor.build.revision) a code module carries.</summary>
public static class AppVersion
{
    public static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetName().Version?.ToString(4) ?? "0.0.0.0";
    }
}
