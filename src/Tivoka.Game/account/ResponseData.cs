using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>The reply to "auth": a refusal with its code, the token of a password login, or the profile.</summary>
public sealed class ResponseData : ApiReply
{
    public string? token { get; set; }
    public string? user { get; set; }
    public string? nickname { get; set; }
    public int clicks { get; set; }
    public int inGame { get; set; }
    public string? url_photo { get; set; }
    public string? referral_code { get; set; }
    public string? friends { get; set; }
    public int donat { get; set; }
    public int donate2 { get; set; }
    public string? kid { get; set; }
    public string? ekey { get; set; }

    public override bool IsOurs =>
        !string.IsNullOrEmpty(status) || !string.IsNullOrEmpty(token) || !string.IsNullOrEmpty(user);
}
