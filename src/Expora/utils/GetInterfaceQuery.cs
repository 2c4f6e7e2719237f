/// <summary>Key of the interface cache: a type and an interface's simple name.</summary>
public readonly record struct GetInterfaceQuery(Type targetType, string targetInterface);
