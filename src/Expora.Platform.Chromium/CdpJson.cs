using System.Text.Json;

namespace Expora.Platform.Chromium;

/// <summary>Reading the browser's JSON events.</summary>
internal static class CdpJson
{
    /// <summary>The text property <paramref name="name"/>, or "" when it is missing or not text.</summary>
    public static string TextOf(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
