using System.Text.Json;
using Expora.Platform;

/// <summary>Whether the role service took a report: an answer came, below 400, and not marked <c>"success": false</c>.</summary>
internal static class RoleServiceAnswer
{
    /// <summary>
    /// The organiser refused the report for good: a 4xx answer (unknown user, a bad value), which
    /// sending it again cannot change. 408 and 429 only ask to come back later.
    /// </summary>
    public static bool IsFinal(WebRequest request) =>
        request.Result == WebRequestResult.ProtocolError && request.StatusCode is >= 400 and < 500 and not 408 and not 429;

    /// <summary>Null when accepted, else why not (for the log; never the request's query).</summary>
    public static string? Rejection(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success) return request.Error ?? "no answer";
        try
        {
            using var json = JsonDocument.Parse(request.Text);
            if (json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("success", out var success)
                && success.ValueKind == JsonValueKind.False)
            {
                return json.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String
                    ? "the organiser answered: " + error.GetString()
                    : "the organiser answered that it failed";
            }
        }
        catch (JsonException)
        {
            // Not JSON: the service only says it failed through "success".
        }
        return null;
    }
}
