using System.Collections.Concurrent;

namespace Tivoka.Visual.Tests;

/// <summary>The arena's screens in a real landscape window: every text inside the window and its panel, none over another.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ArenaScreensTests(VirtualDisplay display)
{
    private readonly AppRunner _app = new(display);

    // The screen to open and the part of it to check; a result card lies over a lobby, which it dims.
    private static readonly (string Show, string Root)[] Screens =
    [
        ("", "WarCanvas/Lobby/WarLobby"), ("Queued", "WarCanvas/Queued/WarLobby"), ("Intro", "WarCanvas/Intro/WarIntro"),
        ("Died", "WarCanvas/Died/WarResult"), ("TimedOut", "WarCanvas/TimedOut/WarResult"),
        ("LeftAlive", "WarCanvas/LeftAlive/WarResult"), ("Refunded", "WarCanvas/Refunded/WarResult"),
    ];

    // Titles in capitals stacked close over their subtitles: the line boxes meet, the letters do not
    // (caps fill about 0.7 of a line), as the screenshots show.
    private static readonly (string, string)[] StackedTitles = [("«АРЕНА»", "«БОЙ НА СТАВКУ»"), ("«ДОБРО ПОЖАЛОВАТЬ»", "«НА АРЕНУ»")];

    private static bool Stacked(string problem) =>
        problem.Contains(" overlaps ") && StackedTitles.Any(t => problem.Contains(t.Item1) && problem.Contains(t.Item2));

    [Theory]
    [InlineData("960x540")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void Nothing_is_cut_or_crowded(string size)
    {
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(Screens, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, screen =>
        {
            string[] args = screen.Show == ""
                ? ["--scene", "arena", "--size", size, "--frames", "200"]
                : ["--scene", "arena", "--size", size, "--frames", "200", "--show", screen.Show];
            var shot = _app.Capture("arena-" + (screen.Show == "" ? "Lobby" : screen.Show), args);
            foreach (var p in shot.Layout.Problems([screen.Root]).Where(p => !Stacked(p))) problems.Add($"{screen.Show} {size}: {p}  [{shot.Path}]");
        });
        Assert.True(problems.IsEmpty, $"{problems.Count} layout faults:\n" + string.Join("\n", problems.Order()));
    }
}
