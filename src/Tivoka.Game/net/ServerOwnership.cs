using System.Text.Json;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>Server link: ownership of the paid auto-clicker as the server reports it in any reply.</summary>
public static class ServerOwnership
{
    /// <summary>Last <c>donate2_left</c>: 0 none, above 0 owned for a limited time, below 0 owned for ever.</summary>
    public static int AutoclickerLeft { get; private set; }
    public static bool HasData { get; private set; }
    public static bool AutoclickerActive => AutoclickerLeft != 0;
    public static bool AutoclickerForever => AutoclickerLeft < 0;
    public static event Action? Changed;

    public static int Kind(int left) => left == 0 ? 0 : left > 0 ? 1 : 2;

    public static void Ingest(string? json)
    {
        if (string.IsNullOrEmpty(json) || !json.Contains("\"donate2_left\"", StringComparison.Ordinal)) return;
        bool raise;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("donate2_left", out var member))
                return;
            var left = member.GetInt32();
            var hadData = HasData;
            var previous = AutoclickerLeft;
            AutoclickerLeft = left;
            HasData = true;
            // Only a change of kind matters to the screens; the remaining amount ticks down quietly.
            raise = !hadData || Kind(previous) != Kind(left);
        }
        catch (Exception e)
        {
            Debug.LogWarning("ServerOwnership.Ingest: " + e.Message);
            return;
        }
        if (raise) Changed?.Invoke();
    }

    internal static void Reset()
    {
        AutoclickerLeft = 0;
        HasData = false;
        Changed = null;
    }
}
