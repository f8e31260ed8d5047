using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>Accounts: redeems a friend's promo code; the service's answer, whatever it is, shows on the full-screen message.</summary>
public sealed class ActivationReferallCode : Behaviour
{
    public InputField? codeInputField;
    public Text? messageText;
    public ChangeImageOnFullScreen? changeImageOnFullScreen;

    public void StartActivation() => StartCoroutine(Activate(codeInputField?.Text ?? ""));

    private IEnumerator Activate(string code)
    {
        var json = JsonSerializer.Serialize(new LoginData(code, PlayerInfo.AuthToken));
        var call = new ApiCall<ApiReply>("activate_refcode", ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Once, ApiLogLines.ActivationReferallCode);
        yield return call.Send();
        if (call.Reply is not { } reply) yield break;
        changeImageOnFullScreen?.ChangeImage(2);
        if (messageText is not null) messageText.Value = reply.message ?? "";
        changeImageOnFullScreen?.Show();
    }

    private sealed record LoginData(string referralCode, string token);
}
