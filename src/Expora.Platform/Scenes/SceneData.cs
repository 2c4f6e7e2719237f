using System.Numerics;
using System.Text.Json;

namespace Expora.Platform;

/// <summary>
/// A scene file once its shape is checked: names, flags, layers and vectors read, component types
/// found. Field values stay JSON until the member they set says what type they must become.
/// </summary>
/// <remarks><see cref="FieldSetCount"/> counts the components that set fields, so the builder can size its list once.</remarks>
internal sealed record SceneData(string? Name, List<(int Index, string Name)> Layers, ObjectData[] Objects, ObjectData[] Templates, int FieldSetCount);

/// <summary>One object of the file; <see cref="Components"/> is null when the file has no "components" key.</summary>
internal sealed record ObjectData(
    Place Place,
    string Name,
    bool Active,
    string? Tag,
    int? Layer,
    TransformData? Transform,
    RectData? Rect,
    ComponentData[]? Components,
    ObjectData[] Children);

internal readonly record struct TransformData(Vector3? Position, Vector3? Rotation, Vector3? Scale);

/// <summary>A rect: stretched (fully, or with margins left, bottom, right, top) before the explicit values refine it.</summary>
internal sealed record RectData(
    bool Stretch,
    Vector4? Margins,
    Vector2? AnchorMin,
    Vector2? AnchorMax,
    Vector2? Pivot,
    Vector2? Size,
    Vector2? Position,
    Vector3? Rotation,
    Vector3? Scale);

/// <summary>A listed component; <see cref="Fields"/> is an object of name: value, or undefined.</summary>
internal readonly record struct ComponentData(Place Place, Type Type, bool? Enabled, JsonElement Fields);

/// <summary>One call of an event list: the target path (with "#Type", or the type in <see cref="Component"/>).</summary>
internal sealed record CallData(Place Place, string Target, string? Component, string Operation, JsonElement Argument, bool Dynamic);
