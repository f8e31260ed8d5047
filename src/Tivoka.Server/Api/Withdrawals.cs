using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>Withdrawals of clicks ("exchange") and their history.</summary>
internal static class Withdrawals
{
    public static Task<JsonObject> HistoryAsync(GameService service, AccountRow account) =>
        Task.FromResult(new JsonObject { ["status"] = "success", ["history"] = new JsonArray() });

    public static async Task<JsonObject> ExchangeAsync(GameService service, ApiRequest request, AccountRow account) =>
        await ShopReply.ForAccountAsync(service, account, ApiReply.Error("Вывод пока недоступен."));
}
