using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Clicker;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Theme;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>
/// The clicker's window, first of the bottom menu: the player's chip and balance on top, the balance
/// big, the strip of boosters, the click area with the coin and the mascot, and the profile and the
/// invitation under it. The window itself carries the clicker, so the screens beside it pause the
/// auto-clicker while they show.
/// </summary>
public sealed record ClickerWindow(GameObject Panel, RectTransform ClickArea, Button Profile, Button OpenProfile, Button Invite,
    PlayerClicker Clicker, BoosterPanel Boosts, ClickParticle Effect)
{
    private const float BarHeight = 190;
    private const float CoinSize = 480;
    private const float GuySize = 300;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>The coin's centre in the click area: a little right and up, leaving the corner to the mascot.</summary>
    private static readonly Vector2 CoinAt = new(70, 36);
    /// <summary>The balance from which each of the mascot's looks applies, first look first.</summary>
    private static readonly int[] GuyThresholds = [0, 1_000, 10_000, 100_000, 1_000_000, 10_000_000];

    public static ClickerWindow Create(Transform main, GameObject root, UpdateClicks updateClicks, Authorization authorization, UIManager ui)
    {
        var page = UiKit.Window(main, "Clicker", null);

        var bar = Ui.Create<Image>("TopBar", page);
        bar.Color = UiKit.Bar;
        UiKit.Themed(bar, ThemeRole.Panel);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, BarHeight));
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        var rule = UiKit.Gradient(bar.RectTransform, "Rule", UiKit.CardLine, UiKit.Bar.WithAlpha(0));
        rule.RaycastTarget = false;
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -12), new Vector2(0, 12));
        rule.RectTransform.AnchorMin = Vector2.Zero;
        rule.RectTransform.AnchorMax = new Vector2(1, 0);

        // The player's chip: a tap opens the profile.
        var chip = Ui.Create<Image>("ProfileButton", bar.RectTransform);
        chip.Color = Color.Clear;
        chip.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(590, 150));
        var profile = chip.GameObject.AddComponent<Button>();
        var avatar = UiKit.Avatar(chip.RectTransform, "Avatar", 124, UiKit.Bar, authorization.defaultSprite ?? AccountArt.DefaultAvatar);
        avatar.RaycastTarget = false;
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(124, 124));
        profile.TargetGraphic = avatar;
        // One line each: a long name or address shrinks, then ends in an ellipsis, rather than wrap out of sight.
        var nick = UiKit.Line(chip.RectTransform, "NickName", "Ник: ", UiKit.BodySize, 30, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        nick.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(156, 26), new Vector2(430, 60));
        var login = UiKit.Line(chip.RectTransform, "Login", "Email: ", 32, 22, UiKit.Muted, alignment: TextAlignmentOptions.Left);
        login.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(156, -32), new Vector2(430, 46));

        var pill = UiKit.Rounded(bar.RectTransform, "Balance", 50, UiKit.NightDeep);
        pill.RaycastTarget = false;
        // Wide enough for a balance of ten digits at a legible size.
        pill.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(390, 104));
        var pillEdge = UiKit.Rounded(pill.RectTransform, "Edge", 50, UiKit.Gold.WithAlpha(0.4f), outline: 2);
        pillEdge.RaycastTarget = false;
        pillEdge.RectTransform.Stretch();
        var pillCoin = UiKit.Picture(pill.RectTransform, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        pillCoin.RaycastTarget = false;
        pillCoin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(80, 80));
        var pillCount = UiKit.Line(pill.RectTransform, "Count", "0", 50, 22, UiKit.Gold, FontStyles.Bold, TextAlignmentOptions.Right);
        pillCount.RectTransform.Stretch(104, 0, 30, 0);

        // The balance, big.
        // Both keep to one line, and their boxes hold a line of any face, so the two never touch.
        UiKit.AtTop(UiKit.Line(page, "Caption", "Ваш баланс", 40, 30, UiKit.Muted, FontStyles.Bold), 206, UiKit.InnerWidth, 54);
        var count = UiKit.Line(page, "Count", "0", 120, 60, UiKit.Gold, FontStyles.Bold);
        count.UnderlayEnabled = true;
        count.UnderlayColor = UiKit.Shadow.WithAlpha(0.45f);
        count.UnderlayOffsetY = -0.35f;
        count.UnderlaySoftness = 0.4f;
        UiKit.AtTop(count, 260, UiKit.InnerWidth, 150);

        var boosts = BoosterPanel.Create(page, root, 414);

        // The stage of the click button: the coin under its ripples on a card of its own, the mascot
        // in the corner looking at it, and the tap's burst over both.
        var area = UiKit.Card(page, "ClickArea", 574, 822);
        var glow = UiKit.Picture(area, "CoinGlow", KitArt.Glow, UiKit.Gold.WithAlpha(0.38f));
        glow.RaycastTarget = false;
        glow.RectTransform.Place(Centre, CoinAt, new Vector2(820, 820));
        var ripples = UiKit.Picture(area, "Ripples", EntryArt.Ripples, UiKit.Gold.WithAlpha(0.45f), keepAspect: true);
        ripples.RaycastTarget = false;
        ripples.RectTransform.Place(Centre, CoinAt, new Vector2(740, 740));
        var guy = UiKit.Picture(area, "Guy", GuyArt.Stage(0), Color.White, keepAspect: true);
        guy.RaycastTarget = false;
        guy.RectTransform.Place(Vector2.Zero, new Vector2(10, 6), new Vector2(GuySize, GuySize));
        var coin = UiKit.Picture(area, "BigCoin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RectTransform.Place(Centre, CoinAt, new Vector2(CoinSize, CoinSize));
        var button = coin.GameObject.AddComponent<Button>();
        button.TargetGraphic = coin;
        // A quick dip while pressed, and no lingering tint once the coin holds the selection.
        button.Colors = ColorBlock.Default with
        {
            HighlightedColor = Color.White,
            SelectedColor = Color.White,
            PressedColor = Color.FromBytes(228, 228, 228),
            FadeDuration = 0.05f,
        };
        var effect = ClickEffect.Create(area, CoinAt);

        var clicker = page.GameObject.AddComponent<PlayerClicker>();
        clicker.clickButton = button;
        clicker.animImage = coin.GameObject.AddComponent<ClickAnimator>();
        clicker.clickAudio = TapSound(coin.GameObject, ClickSounds.High);
        clicker.clickAudio2 = TapSound(coin.GameObject, ClickSounds.Low);
        clicker.guyImage = guy;
        // Tried in order, the first reached wins: the highest threshold first.
        for (var stage = GuyArt.StageCount - 1; stage >= 0; stage--)
            clicker.guys.Add(new Guy(GuyThresholds[stage], GuyArt.Stage(stage)));
        clicker.updateClicks = updateClicks;

        var openProfile = UiKit.PrimaryButton(page, "OpenProfile", "Мой профиль");
        UiKit.Rect(openProfile).Place(new Vector2(0.5f, 1), new Vector2(-235, -1430), new Vector2(450, UiKit.ButtonHeight));
        var invite = UiKit.SecondaryButton(page, "Invite", "Пригласить друга");
        UiKit.Rect(invite).Place(new Vector2(0.5f, 1), new Vector2(235, -1430), new Vector2(450, UiKit.ButtonHeight));

        profile.OnClick.AddListener(authorization.OpenScreen);
        openProfile.OnClick.AddListener(authorization.OpenScreen);
        invite.OnClick.AddListener(authorization.OpenInviteScreen);
        ui.clickCountTexts.Add(pillCount);
        ui.clickCountTexts.Add(count);
        authorization.nickName2 = nick;
        authorization.login2 = login;
        authorization.profileImage2 = avatar;
        return new ClickerWindow(page.GameObject, area, profile, openProfile, invite, clicker, boosts, effect);
    }

    private static AudioSource TapSound(GameObject owner, AudioClip clip)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = false;
        return source;
    }
}
