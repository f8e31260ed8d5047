/*
 * Checks a posted error batch against the build's client key, masks it through LogMask, then
 * stores it and trims old rows in one transaction.
 */
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>"client_log": the client's error batches, kept masked and bounded; a GET is the network warm-up.</summary>
internal static class LogActions
{
    public const int KeptBatches = 10_000;

    public static async Task<JsonObject> StoreAsync(GameService service, ApiRequest request)
    {
        if (request.Form == BodyForm.None)
            return new JsonObject { ["status"] = "ok" };
        if (request.Text("key") != service.Build.LogClientKey)
            return ApiReply.Error("Неверный ключ клиента");
        // Mask works on a deep clone, so request.Body keeps its values and only the masked text is
        // stored.
        var body = LogMask.Mask(request.Body).ToJsonString();
        var now = service.NowSeconds;
        await service.Writes.RunAsync(0, async (c, tx) =>
        {
            var id = await Sql.ScalarAsync(c, tx, "INSERT INTO client_logs (received_at, body) VALUES (@t, @b) RETURNING id", ("@t", now), ("@b", body));
            // The cut follows the new id: 10,005 deletes ids up to 5, while ids up to 10,000
            // delete nothing.
            await Sql.ExecuteAsync(c, tx, "DELETE FROM client_logs WHERE id <= @cut", ("@cut", id - KeptBatches));
            return 0;
        });
        return new JsonObject { ["status"] = "ok" };
    }
}
