using System.Text.Json.Nodes;

namespace Tivoka.Server.Api;

/// <summary>"get_top": the players who earned the most clicks by tapping.</summary>
internal static class Rating
{
    public static async Task<JsonObject> TopAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        return check.Refusal ?? new JsonObject { ["status"] = "success", ["data"] = new JsonArray() };
    }
}
