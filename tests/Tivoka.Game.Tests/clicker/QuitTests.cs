using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>Closing the game while a click batch is on its way: the batch is answered or comes back to be parked, never dropped.</summary>
public sealed class QuitTests : GameHostFixture
{
    private readonly TaskCompletionSource<HttpReply> _reply = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public QuitTests()
    {
        ApiBase.Site = "https://game.test";
        Http.Handler = r => ClickerScene.IsBatch(r) ? _reply.Task : Task.FromResult(ScriptedHttpTransport.Ok("{}"));
    }

    private ClickerScene TapsInFlight()
    {
        var scene = new ClickerScene(H, [2]); // no booster on: a tap is one click
        scene.Tap();
        H.RunUntil(() => scene.Sync.InFlight);
        H.Run(0.1f);
        scene.Tap(); // pending behind the batch in flight
        H.Run(0.1f);
        return scene;
    }

    [Fact]
    public void A_batch_answered_while_the_game_settles_counts_and_the_rest_is_parked()
    {
        var scene = TapsInFlight();
        _ = Task.Delay(200).ContinueWith(_ => _reply.SetResult(ClickerScene.Answer("{\"status\":\"success\",\"clicks\":1,\"autoclicker\":0}")));
        H.Host.Settle(3);
        H.Host.Quit();

        Assert.False(scene.Sync.InFlight);
        Assert.Equal(1, PlayerInfo.ClickCount);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.PendingClicks, 0));
        Assert.Single(Http.Requests, ClickerScene.IsBatch); // nothing new started while closing
    }

    [Fact]
    public void A_batch_that_fails_while_the_game_settles_is_parked_with_its_id_apart_from_the_rest()
    {
        TapsInFlight();
        var op = ClickerScene.Sent(Http.Requests.Single(ClickerScene.IsBatch)).GetProperty("op_id").GetString();
        _ = Task.Delay(200).ContinueWith(_ => _reply.SetResult(ScriptedHttpTransport.ConnectionFailed()));
        H.Host.Settle(3);
        H.Host.Quit();

        // The service may have counted the batch: it keeps its id, apart from the tap made meanwhile.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.PendingClicks, 0));
        Assert.Equal(op + ":1", PlayerPrefs.GetString(PrefKeys.PendingBatches, ""));
    }
}
