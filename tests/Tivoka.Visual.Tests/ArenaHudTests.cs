namespace Tivoka.Visual.Tests;

/// <summary>The arena's fight HUD in a real landscape window: every text inside the window and its panel, none over another.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ArenaHudTests(VirtualDisplay display)
{
    private readonly AppRunner _app = new(display);

    [Theory]
    [InlineData("960x540")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void Nothing_is_cut_or_crowded(string size)
    {
        var shot = _app.Capture("arenahud-" + size, ["--scene", "arenahud", "--size", size, "--frames", "60"]);
        var problems = shot.Layout.Problems(["WarHud/frame"]).ToList();
        Assert.True(problems.Count == 0, $"{problems.Count} layout faults:\n" + string.Join("\n", problems) + $"\n[{shot.Path}]");
    }
}
