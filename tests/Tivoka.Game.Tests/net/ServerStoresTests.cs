/*
 * Feeds JSON text to the two static stores, ServerBoosters and ServerOwnership, and counts their
 * Changed events. Both must ignore or log input they can't use and keep what they had.
 */
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Net;

public sealed class ServerStoresTests : GameHostFixture
{
    [Fact]
    public void Boosters_keep_only_running_entries_and_rebuild_from_each_array()
    {
        var changed = 0;
        ServerBoosters.Changed += () => changed++;
        var before = DateTime.Now;
        // The left field is in seconds: 60 becomes an end time a minute from now, and 0 means the
        // entry is dropped.
        ServerBoosters.Ingest("{\"boosters\":[{\"idx\":2,\"multiply\":3,\"left\":60},{\"idx\":3,\"multiply\":4,\"left\":0}]}");
        var entry = Assert.Single(ServerBoosters.Active);
        Assert.Equal(2, entry.Key);
        Assert.Equal(3, entry.Value.Multiply);
        Assert.InRange(entry.Value.EndsAtLocal, before.AddSeconds(60), DateTime.Now.AddSeconds(60));
        Assert.True(ServerBoosters.HasData);
        Assert.Equal(1, changed);
        Assert.True(ServerBoosters.TryGetEnd(2, out _));
        Assert.False(ServerBoosters.TryGetEnd(3, out _));

        // Neither text holds a boosters array: one has an object, the other just mentions the word
        // inside a message. The list stays and no event is raised.
        ServerBoosters.Ingest("{\"boosters\":{\"idx\":2}}");
        ServerBoosters.Ingest("{\"status\":\"ok\",\"message\":\"без \\\"boosters\\\" тут\"}");
        Assert.Single(ServerBoosters.Active);
        Assert.Equal(1, changed);

        ServerBoosters.Ingest("{\"boosters\":[]}");
        Assert.Empty(ServerBoosters.Active);
        Assert.Equal(2, changed);

        ServerBoosters.Ingest("{\"boosters\":[{\"idx\":1}]}");
        Assert.True(Logged("ServerBoosters.Ingest: "));
        Assert.Equal(2, changed);
    }

    [Fact]
    public void Ownership_raises_changed_only_when_its_kind_changes()
    {
        var changed = 0;
        ServerOwnership.Changed += () => changed++;
        // Zero, positive and negative are the three kinds. The first 0 raises the event because
        // nothing was known before; 5 to 4 stays positive and does not.
        var steps = new (int Left, int Raised)[] { (0, 1), (5, 2), (4, 2), (-1, 3), (0, 4) };
        foreach (var (left, raised) in steps)
        {
            ServerOwnership.Ingest("{\"donate2_left\":" + left + "}");
            Assert.Equal(left, ServerOwnership.AutoclickerLeft);
            Assert.Equal(raised, changed);
        }
        Assert.True(ServerOwnership.HasData);
        ServerOwnership.Ingest("{\"donate2_left\":\"many\"}");
        Assert.True(Logged("ServerOwnership.Ingest: "));
        Assert.Equal(0, ServerOwnership.AutoclickerLeft);
    }
}
