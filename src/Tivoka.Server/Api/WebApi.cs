using System.Text.Json.Nodes;

namespace Tivoka.Server.Api;

/// <summary>The action script "/web_api/index.php?a=ACTION[&amp;k=KID]".</summary>
internal static class WebApi
{
    public const string Path = "/web_api/index.php";

    public static IEndpointRouteBuilder MapWebApi(this IEndpointRouteBuilder app)
    {
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Post], HandleAsync);
        return app;
    }

    private static async Task<IResult> HandleAsync(HttpContext http, GameService service)
    {
        var outcome = await ApiIntake.ReadAsync(http, service);
        if (outcome.Request is not { } request)
            return ApiReply.Send(service, outcome.RefusalKey, outcome.Refusal!);
        var reply = await DispatchAsync(service, request);
        return ApiReply.Send(service, request.ReplyKey, reply);
    }

    private static async Task<JsonObject> DispatchAsync(GameService service, ApiRequest request)
    {
        // A replay is refused before the action looks at it; the click batch records its nonce in its own
        // transaction instead, to keep the hot path at one commit.
        if (request.Action != "profile_get" && await ApiWrites.RecordNonceAsync(service, request) is { } replayed)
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
            _ => ApiReply.Error("Неизвестное действие"),
        };
    }
}
