using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.Hud;
using Tivoka.Game.Kit;
using Tivoka.Game.Scene.Art;

namespace Tivoka.App.Scenes;

/// <summary>
/// The arena's HUD over a plain backdrop, as in a fight: the controls shown and working (WASD or
/// arrows, the mouse over the fire zone, G, Escape), a status line, earned clicks, stake, health
/// and ping filled in. What the controls give is written to the log.
/// </summary>
public static class ArenaHudScene
{
    public static void Build()
    {
        WarPictures.Register();
        RobuxCoin.Register();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = WarBackdrop.Fill;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The kit takes the clicks coin from the scene.
        var holder = new GameObject("CoinHolder", typeof(RectTransform)).AddComponent<Canvas>();
        var coin = Ui.Create<Image>("Coin", holder.RectTransform);
        coin.Sprite = RobuxCoin.Sprite;
        coin.GameObject.SetActive(false);

        var hud = WarHud.Create(null, WarUi.SceneFont());
        hud.ShowSticks(true);
        hud.SetEarned(12345);
        hud.SetStake(500);
        hud.SetHp(72);
        hud.SetPing(42);
        hud.SetStatus("Убит соперник +500");
        hud.OnGrenade += () => Debug.Log($"[WAR] граната {hud.GrenadeDir}");
        hud.OnExit += () => Debug.Log("[WAR] выйти");
        hud.GameObject.AddComponent<Echo>().Hud = hud;
    }

    /// <summary>Logs the shots the HUD asks for.</summary>
    private sealed class Echo : Behaviour
    {
        public WarHud Hud = null!;

        protected override void Update()
        {
            if (Hud.Shot) Debug.Log($"[WAR] выстрел {Hud.ShotDir}");
        }
    }
}
