using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// "shop_list": the shop's items, the same for every player. "shop_get": what the player asks of the
/// shop by <c>buy</c>: an item's code (a purchase for clicks), "history" and "exchange" (withdrawals),
/// "roll_layout" and "roll" (the roulette). Whatever changes a balance runs through
/// <see cref="MoneyOperation"/>; the readers answer a repeated request again. No decision here rests on
/// the client's <c>device</c> or <c>inGame</c>.
/// </summary>
internal static class ShopActions
{
    public const string UnknownItem = "Такого товара нет в магазине. Обновите игру.";

    public static async Task<JsonObject> ListAsync(GameService service)
    {
        await using var c = await service.Db.OpenAsync();
        var items = new JsonArray();
        foreach (var item in await ShopCatalogue.AllAsync(c, null))
            items.Add(item.ToJson(service.SiteUrl));
        return new JsonObject { ["status"] = "success", ["message"] = "", ["items"] = items };
    }

    public static async Task<JsonObject> GetAsync(GameService service, ApiRequest request)
    {
        var check = await SessionCheck.CheckAsync(service, request);
        if (check.Refusal is not null)
            return check.Refusal;
        var account = check.Account!;
        var buy = request.Text("buy");
        return buy switch
        {
            "history" => await ShopReply.ForAccountAsync(service, account, await Withdrawals.HistoryAsync(service, account)),
            "exchange" => await Withdrawals.ExchangeAsync(service, request, account),
            "roll_layout" => await ShopReply.ForAccountAsync(service, account, await Roulette.LayoutAsync(service, account)),
            "roll" => await Roulette.SpinAsync(service, request, account),
            AdRewards.Buy => await AdRewards.ClaimAsync(service, request, account),
            "" => await ShopReply.ForAccountAsync(service, account, ApiReply.Error("Не выбран товар. Обновите игру.")),
            _ => await BuyItemAsync(service, request, account, buy),
        };
    }

    private static async Task<JsonObject> BuyItemAsync(GameService service, ApiRequest request, AccountRow account, string code)
    {
        ShopItem? listed;
        await using (var c = await service.Db.OpenAsync())
            listed = code.Length > 40 ? null : await ShopCatalogue.FindAsync(c, null, code);
        if (Refusal(listed) is { } refused)
            return await ShopReply.ForAccountAsync(service, account, ApiReply.Error(refused));
        return await MoneyOperation.RunAsync(service, request, account, "buy:" + code, async step =>
        {
            // The price and the grant as they stand when the charge is made.
            var item = await ShopCatalogue.FindAsync(step.Connection, step.Transaction, code);
            if (Refusal(item) is { } gone)
                return ApiReply.Error(gone);
            var a = step.Account;
            if (item!.AutoclickerSeconds is not null && item.Booster is null && a.Donate2Until < 0)
                return ApiReply.Error("Автокликер у вас уже есть навсегда.");
            if (item.Price > 0 && await Ledger.ApplyAsync(step.Connection, step.Transaction, a.Id, -item.Price, "buy:" + code, step.OpId, step.Now) is null)
                return ApiReply.Error($"Не хватает кликов. Нужно {item.Price}, у вас {a.Balance}.");
            if (item.Booster is { } booster)
                await Grants.BoosterAsync(step.Connection, step.Transaction, a.Id, booster, step.Now);
            if (item.AutoclickerSeconds is { } seconds)
                await Grants.AutoclickerAsync(step.Connection, step.Transaction, a, seconds, step.Now);
            var reply = ApiReply.Success("Куплено: " + item.Title);
            reply["item"] = code;
            reply["autoclicker"] = item.AutoclickerSeconds is not null ? 1 : 0;
            return reply;
        });
    }

    /// <summary>Why an item cannot be bought for clicks here; null when it can.</summary>
    private static string? Refusal(ShopItem? item) => item switch
    {
        null => UnknownItem,
        { SoldOnSite: true } => "Этот товар продаётся на сайте игры.",
        { Kind: "adreward" } => "Этот бустер выдаётся за просмотр рекламы.",
        _ => null,
    };
}
