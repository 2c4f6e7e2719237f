using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Expora.Platform.Chromium;

/// <summary>Reading the browser's JSON events.</summary>
internal static class CdpJson
{
    /// <summary>The text property <paramref name="name"/>, or "" when it is missing or not text.</summary>
    public static string TextOf(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>
/// The commands' parameters (JSON objects) for PuppeteerSharp's serialiser, made at build time:
/// a program compiled ahead of time has no reflection-based JSON.
/// </summary>
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class CdpArgsJson : JsonSerializerContext;
