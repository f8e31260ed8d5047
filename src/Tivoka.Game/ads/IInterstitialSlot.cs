namespace Tivoka.Game.Ads;

/// <summary>Advertising: a scene component that can show an interstitial ad when the game's timer asks.</summary>
public interface IInterstitialSlot
{
    void ShowInterstitial();
}
