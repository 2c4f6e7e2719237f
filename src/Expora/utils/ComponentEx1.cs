using System.Globalization;
using System.Reflection;
using Expora.Platform;

namespace BrixUtils;

/// <summary>Member-wise copy and comparison of components.</summary>
public static class ComponentEx1
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    // Engine-owned members that say nothing about a component's data: the object's name and tag,
    // and its destroyed flag (the engine's counterpart of an object's hide flags).
    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase) { "name", "hideFlags", "tag", "IsDestroyed" };

    /// <summary>
    /// Copies into <paramref name="comp"/> the properties and fields declared on its exact type
    /// (inherited ones are not copied) from <paramref name="other"/>. Null, with nothing changed,
    /// when the run-time types differ. Failed property copies are skipped; field errors reach the caller.
    /// </summary>
    public static T? GetCopyOf<T>(this Component comp, T other) where T : Component
    {
        ArgumentNullException.ThrowIfNull(comp);
        ArgumentNullException.ThrowIfNull(other);
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        foreach (var p in type.GetProperties(Declared))
        {
            if (!p.CanWrite) continue;
#pragma warning disable CA1031 // A property that cannot be copied is skipped and the copy goes on.
            try
            {
                p.SetValue(comp, p.GetValue(other));
            }
            catch (Exception)
            {
            }
#pragma warning restore CA1031
        }
        foreach (var f in type.GetFields(Declared)) f.SetValue(comp, f.GetValue(other));
        return comp as T;
    }

    /// <summary>
    /// Compares the data members of the static type <typeparamref name="T"/> (see
    /// <see cref="ReflectionHelperMethods.GetAllVariables(Type)"/>) one by one, leaving out the
    /// engine's Name, Tag and IsDestroyed. The first difference is logged and gives false; a
    /// member null on the first and set on the second gives false without a line. Values are
    /// brought to the member's type first: null and values of that type (or a derived one) pass
    /// unchanged, other convertible values are converted (invariant culture), anything else is a
    /// cast error.
    /// </summary>
    public static bool ValuesEqual<T>(this T component1, T component2) where T : Component
    {
        var reflection = new ReflectionHelperMethods();
        foreach (var member in reflection.GetAllVariables(typeof(T)))
        {
            if (Skipped.Contains(member.Name)) continue;
            var type = reflection.GetVariableType(member);
            var first = ConvertTo(reflection.GetValue(member, component1), type);
            var second = ConvertTo(reflection.GetValue(member, component2), type);
            if (first is null)
            {
                if (second is not null) return false;
                continue;
            }
            if (!first.Equals(second))
            {
                Log.Info("Found discrepancy with variable " + member.Name + ". First value was " + first + ", while second was " + second);
                return false;
            }
        }
        return true;
    }

    // A value of the member's type (or a derived one) passes as it is; other convertible values are converted.
    private static object? ConvertTo(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        return Convert.ChangeType(value, Nullable.GetUnderlyingType(type) ?? type, CultureInfo.InvariantCulture);
    }
}
