using System.Text.Json.Serialization;

namespace Expora.Organiser;

/// <summary>The login form's answer: a sign-in's message address, or why there is none.</summary>
internal sealed record LoginAnswer(
    [property: JsonPropertyName("ok")] bool Ok,
    [property: JsonPropertyName("error")] string? Error = null,
    [property: JsonPropertyName("redirect")] string? Redirect = null);

/// <summary>The role service's answer, as the app's WordPress plug-in gives it.</summary>
internal sealed record RoleAnswer(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("error")] string? Error = null,
    [property: JsonPropertyName("user_id")] string? UserId = null,
    [property: JsonPropertyName("qualifica")] string? Qualifica = null);

/// <summary>Serialisers made at build time, so the answers need no reflection (the program may be compiled ahead of time).</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LoginAnswer))]
[JsonSerializable(typeof(RoleAnswer))]
[JsonSerializable(typeof(SearchAnswer))]
internal sealed partial class AnswerJson : JsonSerializerContext;
