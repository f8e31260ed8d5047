using System.Text.Json.Nodes;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>
/// The session rules. 204: the token is unknown or was sent under a key that is not its session's;
/// 208: the session ended because the account logged in elsewhere; 205: it ended because the
/// password was changed; 203: it ended after <see cref="ServiceOptions.SessionIdleDays"/> unused;
/// 201: the account's e-mail is not confirmed yet.
/// </summary>
internal static class SessionCheck
{
    public const int Unconfirmed = 201;
    public const int Expired = 203;
    public const int Invalid = 204;
    public const int PasswordChanged = 205;
    public const int Replaced = 208;

    public sealed record Result(SessionRow? Session, AccountRow? Account, JsonObject? Refusal);

    public static string MessageFor(int code) => code switch
    {
        Unconfirmed => "Аккаунт не активирован. Пожалуйста, активируйте аккаунт.",
        Expired => "Сессия истекла, выполняется повторный вход",
        PasswordChanged => "Пароль был изменён, войдите заново",
        Replaced => "Выполнен вход с другого устройства",
        _ => "Сессия недействительна, войдите заново",
    };

    /// <param name="allowApplicationKey">Only the token login may come without the session's personal key (the client lost it).</param>
    public static async Task<Result> CheckAsync(GameService service, ApiRequest request, bool allowApplicationKey = false)
    {
        var token = request.Text("token");
        if (token.Length == 0 || token.Length > 128)
            return Refuse(request, Invalid);
        await using var c = await service.Db.OpenAsync();
        var session = await Sql.SingleAsync(c, null, $"SELECT {SessionRow.Columns} FROM sessions WHERE token_hash = @h",
            SessionRow.Read, ("@h", Secrets.HashToken(token)));
        if (session is null)
            return Refuse(request, Invalid);
        if (request.KeySession is { } keySession ? keySession.Id != session.Id : !allowApplicationKey)
            return Refuse(request, Invalid);
        if (session.EndCode is { } ended)
            return Refuse(request, ended);
        var now = service.NowSeconds;
        if (now - session.LastSeen > service.Options.SessionIdleDays * 86400L)
        {
            await service.Writes.RunAsync(session.AccountId, (wc, tx) => Sql.ExecuteAsync(wc, tx,
                "UPDATE sessions SET ended_at = @t, end_code = @c WHERE id = @s AND ended_at IS NULL",
                ("@t", now), ("@c", Expired), ("@s", session.Id)));
            return Refuse(request, Expired);
        }
        var account = await Sql.SingleAsync(c, null, $"SELECT {AccountRow.Columns} FROM accounts WHERE id = @a", AccountRow.Read, ("@a", session.AccountId));
        if (account is null)
            return Refuse(request, Invalid);
        if (!account.Confirmed)
            return Refuse(request, Unconfirmed);
        // Every action counts as use, not only click batches; at most once a minute, as the batches do, to spare the writer.
        if (now - session.LastSeen > 60)
            await service.Writes.RunAsync(session.AccountId, (wc, tx) => Sql.ExecuteAsync(wc, tx,
                "UPDATE sessions SET last_seen = @t WHERE id = @s AND last_seen < @t", ("@t", now), ("@s", session.Id)));
        return new Result(session, account, null);
    }

    private static Result Refuse(ApiRequest request, int code) =>
        new(null, null, ApiReply.Error(MessageFor(code), ApiIntake.SessionCodeStyle(request.Action, code)));
}
