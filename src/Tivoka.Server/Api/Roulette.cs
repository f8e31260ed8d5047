using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>The roulette: its layout ("roll_layout") and a spin ("roll").</summary>
internal static class Roulette
{
    public static Task<JsonObject> LayoutAsync(GameService service, AccountRow account) =>
        Task.FromResult(ApiReply.Error("Рулетка пока недоступна."));

    public static async Task<JsonObject> SpinAsync(GameService service, ApiRequest request, AccountRow account) =>
        await ShopReply.ForAccountAsync(service, account, ApiReply.Error("Рулетка пока недоступна."));
}
