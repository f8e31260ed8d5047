using Tivoka.Engine;
using Tivoka.Game.Account;

namespace Tivoka.Game.Scene;

/// <summary>Invite screen: shows the player's promo code each time the screen opens.</summary>
public sealed class PromoCodeLabel : Behaviour
{
    public ShareCode? shareCode;
    public Text? label;

    protected override void OnEnable()
    {
        if (label is not null) label.Value = shareCode is { code.Length: > 0 } share ? share.code : "—";
    }
}
