using System.Text.Json.Nodes;

namespace Tivoka.Server.Api;

/// <summary>The action script "/web_api/index.php?a=ACTION[&amp;k=KID]".</summary>
internal static class WebApi
{
    public const string Path = "/web_api/index.php";

    public static IEndpointRouteBuilder MapWebApi(this IEndpointRouteBuilder app)
    {
        // The service and the logs are singletons taken from the root once, so a request does not open
        // a scope of services to find them; at the first request, not here, to keep the order of start-up.
        var root = app.ServiceProvider;
        GameService? service = null;
        ILoggerFactory? logs = null;
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Post],
            http => HandleAsync(http, service ??= root.GetRequiredService<GameService>(), logs ??= root.GetRequiredService<ILoggerFactory>()));
        return app;
    }

    /// <summary>
    /// The one place where a refused request gets its reply: the Russian message of the refusal in its
    /// action's style, sealed with the request's key where one is known. A malformed request is also
    /// noted as one warning line; the framework's own refusals of a body (too large, cut) count as that.
    /// The game's click batch goes from the intake to its action directly: one asynchronous step in all
    /// while it waits for its commit.
    /// </summary>
    private static async Task HandleAsync(HttpContext http, GameService service, ILoggerFactory logs)
    {
        byte[]? key = null;
        IResult result;
        try
        {
            var request = await ApiIntake.ReadAsync(http, service);
            key = request.ReplyKey;
            var reply = request.Click is { } click
                ? await CaptchaChallenges.AskAsync(service, request, await ProfileActions.ClickBatchAsync(service, request, click))
                : await DispatchAsync(service, request);
            result = ApiReply.Send(service, key, reply);
            // The push registration is judged by its HTTP status alone.
            if (request.Action == PushTokens.Action && reply.Json is { } registration)
                http.Response.StatusCode = PushTokens.HttpStatus(registration);
        }
        catch (ApiRefusal refusal)
        {
            if (refusal.Malformed is { } why)
                Warn(http, logs, why);
            result = ApiReply.Send(service, refusal.ReplyKey ?? key, ApiReply.Refusal(http.Request.Query["a"].ToString(), refusal));
            if (http.Request.Query["a"] == PushTokens.Action)
                http.Response.StatusCode = refusal.SessionCode is null ? StatusCodes.Status400BadRequest : StatusCodes.Status401Unauthorized;
        }
        catch (BadHttpRequestException e)
        {
            Warn(http, logs, e.Message);
            result = ApiReply.Send(service, key, ApiReply.Error(ApiIntake.Broken));
            if (http.Request.Query["a"] == PushTokens.Action)
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // A fault of ours: the operator gets the stack, the client an error reply it can show instead of a bare 500.
            logs.CreateLogger(typeof(WebApi).FullName!).LogError(e, "Action \"{Action}\" failed", Printable(http.Request.Query["a"].ToString()));
            result = ApiReply.Send(service, key, ApiReply.Error(Failed));
            if (http.Request.Query["a"] == PushTokens.Action)
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        await result.ExecuteAsync(http);
    }

    public const string Failed = "Не удалось выполнить запрос. Попробуйте позже.";

    private static void Warn(HttpContext http, ILoggerFactory logs, string why) =>
        logs.CreateLogger(typeof(WebApi).FullName!).LogWarning("Refused a malformed request to \"{Action}\" from {Address}: {Why}",
            Printable(http.Request.Query["a"].ToString()), http.Connection.RemoteIpAddress, why);

    // The action name as the client wrote it, short and without control characters, for one log line.
    private static string Printable(string text) =>
        new((text.Length > 40 ? text[..40] : text).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray());

    private static async ValueTask<ApiAnswer> DispatchAsync(GameService service, ApiRequest request)
    {
        // A replay is refused before the action looks at it. The click batch records its nonce in its own
        // transaction instead, to keep the hot path at one commit; the shop's paying actions, the captcha's answer and the message poll in theirs,
        // after a repeat of an operation was answered; the readers of the shop and the rating answer a
        // repeat again, as it changes nothing.
        if (request.Action is not ("profile_get" or "shop_get" or "shop_list" or "get_top" or CaptchaChallenges.Action or Notifications.Action)
            && await ApiWrites.RecordNonceAsync(service, request) is { } replayed)
            return replayed;
        return request.Action switch
        {
            "register" => await AccountActions.RegisterAsync(service, request),
            "auth" => await AccountActions.AuthAsync(service, request),
            "activate_refcode" => await AccountActions.ActivateReferralAsync(service, request),
            "password_reset_email" => await AccountActions.ResetMailAsync(service, request),
            "password_reset_m" => await AccountActions.ChangePasswordAsync(service, request),
            "profile_get" => await ProfileActions.HandleAsync(service, request),
            "upload_photo_save" => await PhotoActions.UploadAsync(service, request),
            "client_log" => await LogActions.StoreAsync(service, request),
            "shop_list" => await ShopActions.ListAsync(service),
            "shop_get" => await ShopActions.GetAsync(service, request),
            "get_top" => await Rating.TopAsync(service, request),
            "war_ticket" => await Arena.ArenaStore.IssueTicketAsync(service, request),
            CaptchaChallenges.Action => await CaptchaChallenges.AnswerAsync(service, request),
            Notifications.Action => await Notifications.PollAsync(service, request),
            PushTokens.Action => await PushTokens.RegisterAsync(service, request),
            _ => ApiReply.Error("Неизвестное действие"),
        };
    }
}
