using System.Globalization;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;

namespace Tivoka.Game.Net;

/// <summary>Server link: the action-style request JSON (every value a string, members in the service's order) and operation ids.</summary>
public static class ActionRequest
{
    /// <summary>The device text of purchases, history and roulette, as the service expects it.</summary>
    public const string AndroidDevice = "Android";

    /// <summary>A fresh operation id: 32 lower-case hexadecimal digits, kept over the retries of one operation.</summary>
    public static string NewOpId() => Guid.NewGuid().ToString("N");

    /// <param name="device">"Android" for purchases, history and roulette; the device model for withdrawals and ad rewards.</param>
    /// <param name="exchange">Only for withdrawals: the clicks to withdraw.</param>
    /// <param name="viewId">Only for ad rewards: the service's id of the rewarded showing, last.</param>
    public static string Build(string buy, string opId, string device, int? exchange = null, string? viewId = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("token", PlayerInfo.AuthToken);
            w.WriteString("buy", buy);
            w.WriteString("op_id", opId);
            if (exchange is { } amount) w.WriteString("exchange", Decimal(amount));
            w.WriteString("autoclicker", Decimal(PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0)));
            w.WriteString("device", device);
            w.WriteString("inGame", Decimal(PlayerPrefs.GetInt(PrefKeys.PlayerInGame, 0)));
            w.WriteString("appVersion", Application.Version);
            w.WriteString("uid_device", PlatformServices.Current.Device.UniqueId);
            if (viewId is not null) w.WriteString(Tivoka.Protocol.HouseAds.ViewIdMember, viewId);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
