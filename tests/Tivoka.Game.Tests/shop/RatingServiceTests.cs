/*
 * Registers two confirmed players on a running service, logs the game in as the second and opens
 * the rating panel, then checks that one get_top request filled two cards and that the player's
 * own is marked.
 */
using Tivoka.Engine;
using Tivoka.Game.Scene;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The rating screen against the real service: the confirmed players listed and the player's own card marked.</summary>
public sealed class RatingServiceTests : ServiceHostFixture
{
    [Fact]
    public async Task The_rating_lists_the_players_and_marks_the_own_card()
    {
        await Other.RegisterConfirmedAsync("anna@example.com", "secret-1");
        await Other.RegisterConfirmedAsync("boris@example.com", "secret-2");
        var me = await Other.LoginAsync("boris@example.com", "secret-2");
        RawServiceClient.Adopt(me);

        RatingScreen screen = null!;
        H.Load(() => screen = RatingScreen.Create(Ui.Create("Main", UiKit.RootCanvas("Canvas").Transform).RectTransform!));
        H.Step();
        // Showing the panel is what triggers the request, so the session has to be adopted before
        // this.
        screen.Panel.SetActive(true);
        RunUntilQuiet();

        Assert.Equal(1, Transport.Count("get_top"));
        Assert.Equal(2, screen.Content.ChildCount);
        // The own card is found by its accent colour, not by its place, so the test does not
        // depend on how the two players are ranked. Single also fails if both cards, or neither,
        // carry the mark.
        var own = Enumerable.Range(0, 2).Select(i => (RectTransform)screen.Content.GetChild(i))
            .Single(card => card.GameObject.GetComponent<Image>()!.Color == Tivoka.Game.Shop.Rating.AccentLight);
        var position = own.Find("Rank/Text")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Contains(position, screen.You.Value);
        Assert.EndsWith("(вы)", own.Find("Name/Text")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(screen.Status.GameObject.ActiveSelf);
    }
}
