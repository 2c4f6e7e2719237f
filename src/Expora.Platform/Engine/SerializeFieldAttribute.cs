namespace Expora.Platform;

/// <summary>Marks a non-public field as a setting that scene files may set and clones copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
