using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>Runs an action's change in one transaction together with the record of the request's nonce.</summary>
internal static class ApiWrites
{
    public const string ReplayedMessage = "Запрос отклонён: он уже был получен.";

    public static JsonObject Replayed() => ApiReply.Error(ReplayedMessage);

    public static Task<JsonObject> RunAsync(GameService service, ApiRequest request, long partition, Func<DbConnection, DbTransaction, Task<JsonObject>> work)
    {
        var nonce = request.NonceRecorded ? null : request.Nonce;
        var now = service.NowSeconds;
        request.NonceRecorded = true;
        return service.Writes.RunAsync(partition, async (c, tx) =>
        {
            if (nonce is not null && !await service.Nonces.TryRecordAsync(c, tx, nonce, now))
                return Replayed();
            return await work(c, tx);
        });
    }

    /// <summary>For actions that only read: refuses a replay before anything is answered.</summary>
    public static async Task<JsonObject?> RecordNonceAsync(GameService service, ApiRequest request)
    {
        if (request.Nonce is null || request.NonceRecorded)
            return null;
        var refusal = await RunAsync(service, request, request.KeySession!.AccountId, (_, _) => Task.FromResult(new JsonObject()));
        return refusal.Count == 0 ? null : refusal;
    }
}
