namespace Expora.Platform;

/// <summary>
/// Declares companions: adding a component of the marked class first adds each of these types
/// to the same scene object unless one is already there.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types) => Types = types;

    public IReadOnlyList<Type> Types { get; }
}
