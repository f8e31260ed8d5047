using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>
/// Accounts: redeems a friend's promo code; the service's answer shows on the full-screen message,
/// a gift for an accepted code and a warning with the reason for a refused one.
/// </summary>
public sealed class ActivationReferallCode : Behaviour
{
    /// <summary>A refusal or an unreadable answer that says nothing of its own.</summary>
    public const string NotAccepted = "Промокод не принят";

    public InputField? codeInputField;
    public Text? messageText;
    public ChangeImageOnFullScreen? changeImageOnFullScreen;

    public void StartActivation() => StartCoroutine(Activate(codeInputField?.Text ?? ""));

    private IEnumerator Activate(string code)
    {
        var json = JsonSerializer.Serialize(new LoginData(code, PlayerInfo.AuthToken));
        var call = new ApiCall<ApiReply>("activate_refcode", ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Once, ApiLogLines.ActivationReferallCode);
        yield return call.Send();
        if (call.Reply is not { } reply || reply.IsError)
        {
            var reason = call.Outcome switch
            {
                ApiOutcome.TransportFailure => call.ErrorText,
                ApiOutcome.Error when !string.IsNullOrWhiteSpace(call.Reply!.message) => call.Reply.message!,
                _ => NotAccepted,
            };
            changeImageOnFullScreen?.ShowRefusal(reason);
            if (messageText is not null) messageText.Value = reason;
            yield break;
        }
        changeImageOnFullScreen?.ChangeImage(2);
        if (messageText is not null) messageText.Value = reply.message ?? "";
        changeImageOnFullScreen?.Show();
    }

    private sealed record LoginData(string referralCode, string token);
}
