using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.Screens;
using Tivoka.Game.Kit;
using Tivoka.Game.Scene;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;
using Tivoka.Protocol.Arena;

namespace Tivoka.App.Scenes;

/// <summary>
/// The arena's screens on their own, for looking at them: the lobby shows at once; the others wait
/// inactive under named holders that <c>--show</c> opens: "Queued" (the lobby locked while it
/// searches), "Intro", "Died", "TimedOut", "LeftAlive", "Refunded" (a result with only a message),
/// and "Tab" (the game's bottom menu given the arena tab, for a portrait window).
/// </summary>
public static class ArenaScene
{
    public static void Build()
    {
        WarPictures.Register();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = WarBackdrop.Fill;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The arena's frame is drawn in window pixels: its screens fit their own stage to it.
        var canvas = new GameObject("WarCanvas", typeof(RectTransform)).AddComponent<Canvas>();
        var frame = canvas.RectTransform;
        // The game's screens show the clicks coin; the kit takes it from the scene.
        RobuxCoin.Register();
        var coin = Ui.Create<Image>("Coin", frame);
        coin.Sprite = RobuxCoin.Sprite;
        coin.GameObject.SetActive(false);

        var lobby = WarLobby.Create(Holder(frame, "Lobby", true), WarUi.SceneFont());
        lobby.OnFight += (bet, skin) => Debug.Log($"[WAR] в бой: ставка {bet}, скин {skin}");
        lobby.OnBack += () => Debug.Log("[WAR] назад");

        var queued = WarLobby.Create(Holder(frame, "Queued", false), WarUi.SceneFont());
        queued.ChooseBet(500);
        queued.ChooseSkin(2);
        queued.Locked = true;
        queued.SetBusy("Ищем соперника… в очереди 3");

        WarIntro.Create(Holder(frame, "Intro", false), WarUi.SceneFont());
        Result(frame, "Died", new WarProto.Over { lost = 100, earn = 0 });
        Result(frame, "TimedOut", new WarProto.Over { draw = true, lost = 50, earn = 120 });
        Result(frame, "LeftAlive", new WarProto.Over { back = 100, earn = 1350 });
        Result(frame, "Refunded", new WarProto.Over { msg = "Соперник не нашёлся, ставка вернулась на счёт" });

        // The game's own bottom menu on the game's portrait canvas, given the arena tab; best seen in a portrait window.
        var tabCanvas = UiKit.RootCanvas("Tab", sortingOrder: 10);
        var ui = tabCanvas.GameObject.AddComponent<UIManager>();
        var main = UiKit.Page(tabCanvas.RectTransform, "Main");
        MenuBar.Create(main, ui);
        tabCanvas.GameObject.SetActive(false);
        WarMenuTile.Opener = () => Debug.Log("[WAR] вкладка арены нажата");
        WarMenuTile.Install();
    }

    private static void Result(RectTransform frame, string name, WarProto.Over over)
    {
        var holder = Holder(frame, name, false);
        // Over the lobby, as in the arena.
        WarLobby.Create(holder, WarUi.SceneFont());
        WarResult.Create(holder, WarUi.SceneFont(), over);
    }

    private static RectTransform Holder(RectTransform frame, string name, bool active)
    {
        var holder = Ui.Create(name, frame).RectTransform!;
        holder.Stretch();
        holder.GameObject.SetActive(active);
        return holder;
    }
}
