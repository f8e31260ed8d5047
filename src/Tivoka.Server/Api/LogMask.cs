using System.Text.Json.Nodes;

namespace Tivoka.Server.Api;

/// <summary>Hides credentials in anything the service writes down.</summary>
internal static class LogMask
{
    private static readonly HashSet<string> Secret = new(StringComparer.OrdinalIgnoreCase)
    {
        "token", "authToken", "ekey", "password", "currentPassword", "newPassword", "fcm_token",
    };

    public static JsonNode Mask(JsonNode node)
    {
        var copy = node.DeepClone();
        MaskInPlace(copy);
        return copy;
    }

    private static void MaskInPlace(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var name in o.Select(p => p.Key).ToList())
                {
                    if (Secret.Contains(name) && o[name] is JsonValue)
                        o[name] = "***";
                    else
                        MaskInPlace(o[name]);
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                    MaskInPlace(item);
                break;
        }
    }
}
