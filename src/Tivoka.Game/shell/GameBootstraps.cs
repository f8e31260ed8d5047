/*
 * Holds the start-up sequence as data: each entry pairs a name with the BeforeSceneLoad time and
 * the static method that does the work. Building the list calls none of those methods; they run
 * when the list's user invokes them.
 */
using Tivoka.Engine;
using Tivoka.Game.Fit;
using Tivoka.Game.Net;
using Tivoka.Game.Notify;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the game's start-up steps for services no scene holds, in the order the app registers them.</summary>
public static class GameBootstraps
{
    /// <summary>
    /// Order matters after the first entry too: RemoteLogger.Event drops what it is given until
    /// RemoteLogger.Bootstrap has run, so the logger stands ahead of NetProbe, which reports
    /// through it. The list is built once and the same one is returned on each read.
    /// </summary>
    public static IReadOnlyList<Bootstrap> All { get; } =
    [
        // First, so that no credential is read or written through the plain store.
        new("LocalStore", BootstrapTime.BeforeSceneLoad, PrefKeys.EnsureProtected),
        new("~RemoteLogger", BootstrapTime.BeforeSceneLoad, RemoteLogger.Bootstrap),
        new("~NetWarmup", BootstrapTime.BeforeSceneLoad, NetProbe.Bootstrap),
        new("~StepGuard", BootstrapTime.BeforeSceneLoad, StepGuard.Bootstrap),
        new("~RequireInput", BootstrapTime.BeforeSceneLoad, RequireInput.Bootstrap),
        new("~TasksLink", BootstrapTime.BeforeSceneLoad, TasksLink.Bootstrap),
        new("~FrameThrottle", BootstrapTime.BeforeSceneLoad, FrameThrottle.Bootstrap),
        new("~CanvasFit", BootstrapTime.BeforeSceneLoad, CanvasFit.Bootstrap),
        new("~PhoneAreaLetterbox", BootstrapTime.BeforeSceneLoad, PhoneAreaLetterbox.Bootstrap),
        new("~BackdropCover", BootstrapTime.BeforeSceneLoad, BackdropCover.Bootstrap),
        new("~RouletteBackHitArea", BootstrapTime.BeforeSceneLoad, RouletteBackHitArea.Bootstrap),
        new("~NotificationPoller", BootstrapTime.BeforeSceneLoad, NotificationPoller.Bootstrap),
        new("~AndroidNotifications", BootstrapTime.BeforeSceneLoad, AndroidNotifications.Bootstrap),
        new(Shop.ShopBoard.ObjectName, BootstrapTime.BeforeSceneLoad, Shop.ShopBoard.Bootstrap),
        new("~PushRegistrar", BootstrapTime.BeforeSceneLoad, PushRegistrar.Bootstrap),
    ];
}
