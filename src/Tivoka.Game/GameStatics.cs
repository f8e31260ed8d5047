/*
 * Clears static state in one synchronous pass, through a store's own reset method or by direct
 * assignment; nothing is discovered automatically, so a new static that must not leak between
 * tests needs its own line here.
 */
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game;

/// <summary>Process-wide state of the game's static stores, cleared between tests that share one process.</summary>
internal static class GameStatics
{
    /// <summary>
    /// Nothing is caught here: if one call throws, the stores below it keep the previous test's
    /// state.
    /// </summary>
    internal static void Reset()
    {
        GameBuild.Reset();
        PrefKeys.Reset();
        PlayerPrefs.ProtectedKeys.Clear();
        // Authorization.KickToLogin leaves the personal key installed, so a logout does not
        // replace this call.
        Crypto.Reset();
        ApiBase.Reset();
        ServerBoosters.Reset();
        ServerOwnership.Reset();
        FrameThrottle.Reset();
        RemoteLogger.Reset();
        GameManager.Reset();
        Shop.Rating.ResetStatics();
        UIManager.Reset();
        LoadingOverlay.Reset();
        TasksLink.Reset();
        // Otherwise only a successful profile reply, in Authorization.ShowProfile, sets this back.
        Clicker.UpdateClicks.auth = false;
        MenuPanel.Reset();
        Entry.Reset();
        Account.GalleryPicker.Reset();
        Arena.WarEntry.Current = null;
        LocalClock.Reset();
        Ads.AdState.Reset();
        Ads.AdBlockerDetection.AdBlocked = false;
        Ads.AdRewardSync.Reset();
        Ads.AdScreen.Reset();
        Clicker.PlayerBoosters.Reset();
        Clicker.Booster.Reset();
        Clicker.ClickParticle.Reset();
        Theme.ThemeManager.Reset();
        Kit.WarUi.Reset();
        // A static reference left set would keep the previous test's object reachable.
        Arena.Screens.WarMenuTile.Opener = null;
        Captchas.Captcha.Reset();
        Captchas.CaptchaChallenge.Reset();
        Shop.PlayerWithdraw.Reset();
        Notify.AndroidNotifications.Reset();
        Shop.RouletteSpin.Reset();
        Shop.ShopBoard.Reset();
        Notify.PushRegistrar.Reset();
    }
}
