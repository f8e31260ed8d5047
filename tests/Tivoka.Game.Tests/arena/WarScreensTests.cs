/*
 * Checks the arena's three screens, lobby, intro and result, on a frame of known size. Frame
 * registers the pictures and builds the canvas, so it runs before a screen is created on it. Tests
 * then find parts by object name, press them through InputSimulator or the button's own event, and
 * run frames to move the fades along. A screen's outcome is read from its public values and
 * events, and a closed screen is recognised by testing false.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.Screens;
using Tivoka.Game.Kit;
using Tivoka.Protocol.Arena;
using Xunit;

namespace Tivoka.Game.Tests.Arena;

public sealed class WarScreensTests : GameHostFixture
{
    /// <summary>A frame of a fixed size in screen pixels, as the arena's HUD gives its screens.</summary>
    private RectTransform Frame(float width = 1280, float height = 720)
    {
        RectTransform frame = null!;
        H.Load(() =>
        {
            WarPictures.Register();
            var canvas = new GameObject("WarCanvas", typeof(RectTransform)).AddComponent<Canvas>();
            frame = Ui.Create("Frame", canvas.RectTransform).RectTransform!;
            frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        });
        return frame;
    }

    /// <summary>
    /// Inactive objects are searched too and the first match wins. A missing name throws, so
    /// renaming an object in a screen breaks its tests here.
    /// </summary>
    private static T Named<T>(Transform under, string name) where T : Component =>
        under.GameObject.GetComponentsInChildren<T>(true).First(c => c.GameObject.Name == name);

    private static Image Chip(WarLobby lobby, int bet) => Named<Image>(lobby.Transform, "bet" + bet);

    /// <summary>
    /// The glow is not a child of its chip but the sibling directly before it, so it is found by
    /// index. Placing anything between the two would make this return the wrong image. Other parts
    /// are looked up by name below the chip.
    /// </summary>
    private static Image Part(Image chipOrCard, string name) =>
        name == "glow"
            ? chipOrCard.Transform.Parent!.Children[chipOrCard.Transform.GetSiblingIndex() - 1].GameObject.GetComponent<Image>()!
            : Named<Image>(chipOrCard.Transform, name);

    [Fact]
    public void The_lobby_opens_on_the_50_chip_and_the_first_skin_and_a_pressed_chip_lights_alone()
    {
        var lobby = WarLobby.Create(Frame(), null);
        H.Step();
        Assert.Equal((50, "11"), (lobby.Bet, lobby.Skin));
        Assert.Equal("Ставка 50. За каждого убитого живого - его ставка. Умер - ставка сгорела. Вышел живым - забрал её и всё набитое, комиссия 5% берётся только за бой с живым соперником.", lobby.Hint);
        Assert.Equal(WarLobby.CardOn, Chip(lobby, 50).Color);
        Assert.Equal(WarLobby.CardOn, Named<Image>(lobby.Transform, "skin11").Color);

        new InputSimulator(H).Click(Chip(lobby, 1000).RectTransform);
        Assert.Equal(1000, lobby.Bet);
        Assert.StartsWith("Ставка 1000. ", lobby.Hint);
        // Goes through every bet, so it also proves that the 50 chip chosen at the start went dark
        // again.
        foreach (var bet in WarLobby.Bets)
        {
            var chip = Chip(lobby, bet);
            bool on = bet == 1000;
            Assert.Equal(on ? WarLobby.CardOn : WarLobby.CardIdle, chip.Color);
            Assert.Equal(on ? WarLobby.Accent : WarLobby.EdgeIdle, Part(chip, "edge").Color);
            // An unlit glow is hidden by zero alpha, whereas the mark is switched through Enabled.
            Assert.Equal(on ? 0.34f : 0f, Part(chip, "glow").Color.A);
            Assert.Equal(on, Part(chip, "mark").Enabled);
        }
    }

    [Fact]
    public void A_busy_line_stays_until_the_choice_changes_and_a_locked_lobby_keeps_its_choice_and_does_not_fight()
    {
        var lobby = WarLobby.Create(Frame(), null);
        var fights = new List<(int, string)>();
        lobby.OnFight += (bet, skin) => fights.Add((bet, skin));
        var input = new InputSimulator(H);
        H.Step();

        lobby.SetBusy("Ищем соперника…");
        Assert.Equal("Ищем соперника…", lobby.Hint);
        // Changing the skin is enough to replace the busy line with the rules, which still speak
        // of the unchanged bet of 50.
        input.Click(Named<Image>(lobby.Transform, "skin31").RectTransform);
        Assert.Equal("31", lobby.Skin);
        Assert.Equal(WarLobby.RulesFor(50), lobby.Hint);

        // While locked, clicks on a chip, a skin and the fight button must all do nothing, and the
        // busy line stays as well.
        lobby.Locked = true;
        lobby.SetBusy("Ищем соперника… в очереди 3");
        input.Click(Chip(lobby, 500).RectTransform);
        input.Click(Named<Image>(lobby.Transform, "skin41").RectTransform);
        input.Click(Named<Image>(lobby.Transform, "btn_В БОЙ").RectTransform);
        Assert.Equal((50, "31", "Ищем соперника… в очереди 3"), (lobby.Bet, lobby.Skin, lobby.Hint));
        Assert.Empty(fights);

        lobby.Locked = false;
        input.Click(Chip(lobby, 500).RectTransform);
        input.Click(Named<Image>(lobby.Transform, "btn_В БОЙ").RectTransform);
        // The skin chosen before the lock survives it, and the fight carries the bet chosen after
        // it.
        Assert.Equal([(500, "31")], fights);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 2560 by 1080 that is the
    /// lesser of 2 and 1.5, so 1.5; for 1280 by 1024 the width limits it to 1.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 2.0f)]
    [InlineData(1280, 1024, 1.0f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(1280, 1000, 1.0f)]
    [InlineData(960, 540, 0.75f)]
    public void Every_screen_scales_its_stage_to_fit_the_frame(float width, float height, float scale)
    {
        var frame = Frame(width, height);
        var lobby = WarLobby.Create(frame, null);
        var intro = WarIntro.Create(frame, null);
        var result = WarResult.Create(frame, null, new WarProto.Over());
        H.Step();
        Assert.Equal(scale, lobby.Stage.Scale, 3);
        Assert.Equal(scale, intro.Stage.Scale, 3);
        Assert.Equal(scale, result.Stage.Scale, 3);

        // The frame is resized after the screens were built, and one step is enough for the stage
        // to follow.
        frame.SizeDelta = new Vector2(1280, 720);
        H.Step();
        Assert.Equal(1f, lobby.Stage.Scale, 3);
    }

    /// <summary>
    /// A draw is checked ahead of a loss: the second row has lost 50 but does not read as a death.
    /// With neither, the player left alive. The message replaces the caption in the row that earned
    /// 0, but not in the one with -30, which also shows as +0.
    /// </summary>
    public static TheoryData<WarProto.Over, string, string, string, bool> Outcomes => new()
    {
        // message, headline, earned, caption, skull
        { new WarProto.Over { lost = 100 }, "ВЫ ПОГИБЛИ", "+0", "заработано", true },
        { new WarProto.Over { draw = true, lost = 50, earn = 120 }, "ВРЕМЯ ВЫШЛО", "+120", "заработано", false },
        { new WarProto.Over { back = 100, earn = 1350 }, "ВЫ УШЛИ ЖИВЫМ", "+1\u202F350", "заработано", false },
        { new WarProto.Over { msg = "Соперник не нашёлся" }, "ВЫ УШЛИ ЖИВЫМ", "+0", "Соперник не нашёлся", false },
        { new WarProto.Over(), "ВЫ УШЛИ ЖИВЫМ", "+0", "заработано", false },
        { new WarProto.Over { earn = -30, msg = "x" }, "ВЫ УШЛИ ЖИВЫМ", "+0", "заработано", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_result_card_reads_the_outcome_the_earnings_and_the_caption(WarProto.Over over, string headline, string earned, string caption, bool skull)
    {
        var result = WarResult.Create(Frame(), null, over);
        Assert.Equal(headline, result.Headline.Value);
        // Plain, no-break and narrow no-break spaces are made equal, so the test fixes where
        // thousands are split but not by which space.
        Assert.Equal(earned.Replace('\u202F', ' '), result.Earned.Value.Replace('\u202F', ' ').Replace('\u00A0', ' '));
        // Zero and negative earnings share the neutral colour.
        Assert.Equal(over.earn > 0 ? WarResult.Good : WarResult.Label, result.Earned.Color);
        Assert.Equal(caption, result.Caption.Value);
        Assert.Same(skull ? WarUi.Skull() : WarUi.Coin(), result.Icon.Sprite);
    }

    [Fact]
    public void The_result_fades_in_ignores_taps_in_its_first_second_and_closes_once_on_a_later_tap()
    {
        var result = WarResult.Create(Frame(), null, new WarProto.Over { earn = 5 });
        int closed = 0;
        result.OnClose += () => closed++;
        var input = new InputSimulator(H);
        // At 0.15 s the fade is still under way, and the tap that follows falls within the first
        // second.
        H.Run(0.15f);
        Assert.InRange(result.Opacity, 0.2f, 0.8f);
        input.Click(new Vector2(10, 10));
        H.Run(0.5f);
        Assert.Equal(1f, result.Opacity);
        Assert.Equal(0, closed);
        Assert.True(result);

        // Brings the total past 1 s, so the next tap closes the screen. The second tap and the
        // direct Close then find it closed and must not raise OnClose again.
        H.Run(0.5f);
        input.Click(new Vector2(10, 10));
        input.Click(new Vector2(10, 10));
        result.Close();
        Assert.Equal(1, closed);
        Assert.False(result);
    }

    [Fact]
    public void Pressing_ok_twice_fades_the_intro_out_once_and_it_is_done_once()
    {
        var intro = WarIntro.Create(Frame(), null);
        int done = 0;
        intro.OnDone += () => done++;
        H.Run(3f);
        // Invoking the event directly bypasses the Interactable check, so the second press really
        // reaches the handler.
        intro.Ok.OnClick.Invoke();
        intro.Ok.OnClick.Invoke();
        Assert.False(intro.Ok.Interactable);
        H.Run(0.3f);
        Assert.InRange(intro.Opacity, 0.05f, 0.6f);
        // Close arrives in the middle of the fade, a third chance for OnDone to be raised twice.
        intro.Close();
        H.Run(0.3f);
        Assert.Equal(1, done);
        Assert.False(intro);
    }

    [Fact]
    public void The_intro_brings_its_rows_in_one_after_another()
    {
        var intro = WarIntro.Create(Frame(), null);
        H.Run(1.3f);
        var rows = Enumerable.Range(0, 6).Select(i => Named<RectTransform>(intro.Transform, "rule" + i).GameObject.GetComponent<CanvasGroup>()!.Alpha).ToArray();
        // At 1.3 s row 0 is ahead of row 1, and row 2 has not started.
        Assert.True(rows[0] > rows[1] && rows[1] > 0 && rows[2] == 0, string.Join(", ", rows));
        // By 3.3 s every row is fully visible and the OK button has settled at its final height.
        H.Run(2f);
        Assert.All(rows.Select((_, i) => Named<RectTransform>(intro.Transform, "rule" + i).GameObject.GetComponent<CanvasGroup>()!.Alpha), a => Assert.Equal(1f, a));
        Assert.Equal(-280f, ((RectTransform)intro.Ok.Transform).AnchoredPosition.Y, 3);
    }
}
