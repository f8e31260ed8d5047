using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>Every generated picture of the game's scene, made ahead of the scene's build.</summary>
public static class GameArt
{
    private static IEnumerable<Func<Sprite>> Pictures()
    {
        // The largest first, so the longest drawings start at once.
        yield return () => AccountArt.NoConnection;
        for (int stage = 0; stage < GuyArt.StageCount; stage++)
        {
            int s = stage;
            yield return () => GuyArt.Stage(s);
        }
        foreach (var p in new Func<Sprite>[]
                 {
                     () => AccountArt.Envelope, () => AccountArt.Check, () => AccountArt.Gift, () => AccountArt.Key, () => AccountArt.Warning,
                     () => AccountArt.Info, () => AccountArt.Update, () => EntryArt.Booster, () => EntryArt.Clicks, () => EntryArt.Swords,
                     () => AccountArt.DefaultAvatar, () => EntryArt.Hand, () => EntryArt.Ripples, () => KitArt.RoundFrame, () => EntryArt.Arrow,
                     () => KitArt.Glow, () => KitArt.Close, () => KitArt.Back, () => ClickerArt.Spark, () => ClickerArt.Star,
                     () => MenuArt.TabClicker, () => MenuArt.TabBoosts, () => MenuArt.TabExchange, () => MenuArt.TabMenu,
                     () => MenuArt.Pencil, () => MenuArt.Chevron, () => MenuArt.RowProfile, () => MenuArt.RowInvite,
                     () => MenuArt.RowPassword, () => MenuArt.RowRules, () => MenuArt.RowSupport, () => MenuArt.RowExit,
                 })
            yield return p;
        foreach (var (top, bottom) in BoosterPanel.Colours) yield return () => ClickerArt.BoosterIcon(top, bottom);
    }

    /// <summary>
    /// Draws or loads the pictures on worker threads, several at once, while the main thread goes on
    /// building; the scene then finds them made, or waits for the one it needs. The drawing is pure,
    /// so the pictures are the same whichever thread makes them. A picture that fails here is made
    /// again when the scene asks for it.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
        Parallel.ForEach(Pictures(), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, picture =>
        {
            try { _ = picture(); }
            catch (Exception) { }
        }));
}
