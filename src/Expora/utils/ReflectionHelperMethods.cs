using System.Collections.Concurrent;
using System.Reflection;
using Expora.Platform;

/// <summary>
/// Member listing, base-class walks, access by member descriptor, type classification, a cached
/// interface test and method calls by name. Holds no instance state.
/// </summary>
public class ReflectionHelperMethods
{
    private const BindingFlags NonPublicInstance = BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
    private const string BackingField = "__BackingField";

    internal const string IndexedPropertyWarning =
        "Sorry. We do not support indexed properties yet. It's not hard, it's just a lot of work, and we have lived without it until now.";

    // Never trimmed. Concurrent because test engines run side by side on several threads.
    private static readonly ConcurrentDictionary<GetInterfaceQuery, bool> getInterfaceCache = new();

    /// <summary>Whether <paramref name="type"/> implements an interface of that simple name (exact, case-sensitive: "ICollection`1"). Every answer is cached.</summary>
    public bool ImplementsInterface(Type type, string @interface)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(@interface);
        var key = new GetInterfaceQuery(type, @interface);
        if (getInterfaceCache.TryGetValue(key, out var known)) return known;
        bool found;
        try
        {
            found = type.GetInterface(@interface) is not null;
        }
        catch (AmbiguousMatchException)
        {
            // Several constructions of one generic interface (ICollection<int> and ICollection<string>).
            found = true;
        }
        getInterfaceCache[key] = found;
        return found;
    }

    /// <summary>The data members of the instance's run-time type; see <see cref="GetAllVariables(Type)"/>.</summary>
    public IEnumerable<MemberInfo> GetAllVariables(object instanceObj)
    {
        ArgumentNullException.ThrowIfNull(instanceObj);
        return GetAllVariables(instanceObj.GetType());
    }

    /// <summary>
    /// Public fields, then non-public fields up the base classes (no property storage fields),
    /// then public and non-public properties that can be read and written, take no index and are
    /// not declared on the engine's component class.
    /// </summary>
    public IEnumerable<MemberInfo> GetAllVariables(Type objectType)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        var result = new List<MemberInfo>();
        foreach (var f in objectType.GetFields(PublicInstance))
        {
            if (!f.Name.Contains(BackingField, StringComparison.Ordinal)) result.Add(f);
        }
        foreach (var f in GetNonPublicFieldsInBaseClasses(objectType, true))
        {
            if (!f.Name.Contains(BackingField, StringComparison.Ordinal)) result.Add(f);
        }
        foreach (var p in objectType.GetProperties(PublicInstance))
        {
            if (IsPlainReadWrite(p)) result.Add(p);
        }
        foreach (var p in GetNonPublicPropertiesInBaseClasses(objectType, true))
        {
            if (IsPlainReadWrite(p)) result.Add(p);
        }
        return result;
    }

    private static bool IsPlainReadWrite(PropertyInfo p) =>
        p.DeclaringType != typeof(Component) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0;

    /// <summary>The member's name; the storage field of a property gives the property's name.</summary>
    public string GetName(MemberInfo variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (variable is PropertyInfo) return variable.Name;
        var name = variable.Name;
        if (!name.Contains("BackingField", StringComparison.Ordinal)) return name;
        var rest = name.Skip(1);
        var close = rest.IndexOf('>', StringComparison.Ordinal);
        return close < 0 ? rest : rest[..close];
    }

    /// <summary>The field's or property's value on the instance; an indexed property gives null with a warning.</summary>
    public object? GetValue(MemberInfo? info, object? instance)
    {
        switch (info)
        {
            case PropertyInfo p:
                if (p.GetIndexParameters().Length != 0)
                {
                    Log.Warning(IndexedPropertyWarning);
                    return null;
                }
                return p.GetValue(instance, BindingFlags.DoNotWrapExceptions, null, null, null);
            case FieldInfo f:
                return f.GetValue(instance);
            default:
                throw new InvalidOperationException("Couldn't Get the value");
        }
    }

    /// <summary>Writes the field or property; an indexed property is left alone with a warning. Errors of the write itself reach the caller.</summary>
    public void SetValue(MemberInfo? info, object? instance, object? value)
    {
        switch (info)
        {
            case PropertyInfo p:
                if (p.GetIndexParameters().Length != 0)
                {
                    Log.Warning(IndexedPropertyWarning);
                    return;
                }
                p.SetValue(instance, value, BindingFlags.DoNotWrapExceptions, null, null, null);
                return;
            case FieldInfo f:
                f.SetValue(instance, value);
                return;
            default:
                throw new InvalidOperationException("Couldn't Set the value");
        }
    }

    public Type GetVariableType(MemberInfo? info) => info switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => throw new InvalidOperationException("Sorry, I could find out the Variable Type"),
    };

    /// <summary>A value type that is neither primitive nor an enumeration.</summary>
    public bool IsStruct(MemberInfo member) => IsStruct(GetVariableType(member));

    /// <summary>A value type that is neither primitive nor an enumeration.</summary>
    public bool IsStruct(Type variableType)
    {
        ArgumentNullException.ThrowIfNull(variableType);
        return variableType.IsValueType && !variableType.IsPrimitive && !variableType.IsEnum;
    }

    /// <summary>Exactly the generic growable list (<see cref="List{T}"/>), not arrays nor other collections.</summary>
    public bool IsList(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        return componentType.IsGenericType && componentType.GetGenericTypeDefinition() == typeof(List<>);
    }

    public bool IsReferenceType(MemberInfo member) => IsReferenceType(GetVariableType(member));

    public bool IsReferenceType(Type variableType)
    {
        ArgumentNullException.ThrowIfNull(variableType);
        return variableType.IsClass;
    }

    public bool IsCollectionType(MemberInfo variable) => IsCollectionType(GetVariableType(variable));

    /// <summary>Implements the generic or the non-generic collection interface.</summary>
    public bool IsCollectionType(Type variableType) =>
        ImplementsInterface(variableType, "ICollection`1") || ImplementsInterface(variableType, "ICollection");

    // ---- base-class walks ----

    /// <summary>
    /// The walk's types: the given one first, then its bases, stopping before object, the engine
    /// object, component and behaviour classes and the script behaviour class (whose bookkeeping
    /// is the engine's, not data).
    /// </summary>
    internal static IEnumerable<Type> WalkBaseClasses(Type type)
    {
        for (var t = type; t is not null && !IsWalkBound(t); t = t.BaseType) yield return t;
    }

    // Inherited non-private members of the bound classes (object's MemberwiseClone, the engine's
    // internal bookkeeping) show up on every level; they are never listed.
    private static bool IsEngineMember(MemberInfo m) => m.DeclaringType is { } d && IsWalkBound(d);

    private static bool IsWalkBound(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ScriptBehaviour);

    /// <summary>The most derived non-public instance method of that name up the walk, or null. Overloads make the lookup ambiguous.</summary>
    public MethodInfo? GetNonPublicMethodInBaseClasses(Type type, string name, bool excludeOverriddenMethods)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var t in WalkBaseClasses(type))
        {
            var found = t.GetMethod(name, NonPublicInstance);
            if (found is not null && !IsEngineMember(found)) return found;
        }
        return null;
    }

    public FieldInfo? GetNonPublicFieldInBaseClasses(Type type, string name, bool excludeOverriddenMethods)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var t in WalkBaseClasses(type))
        {
            var found = t.GetField(name, NonPublicInstance);
            if (found is not null && !IsEngineMember(found)) return found;
        }
        return null;
    }

    public PropertyInfo? GetNonPublicPropertyInBaseClasses(Type type, string name, bool excludeOverriddenMethods)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var t in WalkBaseClasses(type))
        {
            var found = t.GetProperty(name, NonPublicInstance);
            if (found is not null && !IsEngineMember(found)) return found;
        }
        return null;
    }

    /// <summary>Non-public instance methods level by level; with <paramref name="excludeOverriddenMethods"/> a name met on a lower level is not listed again.</summary>
    public List<MethodInfo> GetNonPublicMethodsInBaseClasses(Type type, bool excludeOverriddenMethods) =>
        Collect(type, excludeOverriddenMethods, static t => t.GetMethods(NonPublicInstance));

    public List<PropertyInfo> GetNonPublicPropertiesInBaseClasses(Type type, bool excludeOverriddenMethods) =>
        Collect(type, excludeOverriddenMethods, static t => t.GetProperties(NonPublicInstance));

    public List<FieldInfo> GetNonPublicFieldsInBaseClasses(Type type, bool excludeOverriddenMethods) =>
        Collect(type, excludeOverriddenMethods, static t => t.GetFields(NonPublicInstance));

    private static List<T> Collect<T>(Type type, bool excludeOverridden, Func<Type, T[]> members) where T : MemberInfo
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<T>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in WalkBaseClasses(type))
        {
            var level = members(t);
            if (level.Length == 0) continue;
            foreach (var m in level)
            {
                if (IsEngineMember(m)) continue;
                if (!excludeOverridden || !names.Contains(m.Name)) result.Add(m);
            }
            foreach (var m in level)
            {
                if (!IsEngineMember(m)) names.Add(m.Name);
            }
        }
        return result;
    }

    /// <summary>
    /// Calls the public instance method of that name (or else the most derived non-public one up
    /// the base classes) without arguments. False when none is found; the method's own errors
    /// reach the caller unwrapped.
    /// </summary>
    public bool CallMethod<T>(T instance, string methodName)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var type = instance.GetType();
        var method = type.GetMethod(methodName, PublicInstance) ?? GetNonPublicMethodInBaseClasses(type, methodName, true);
        if (method is null) return false;
        method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, null, null);
        return true;
    }
}
