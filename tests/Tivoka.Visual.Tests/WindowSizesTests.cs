using System.Collections.Concurrent;
using System.Diagnostics;
using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>
/// The main screens in windows of the shapes players give them: the phone's own 9:16 at two sizes,
/// the smallest window, a landscape desktop window (the game in a centred 9:16 column between dark
/// bars) and a tall one. From the real pixels and the game's layout: every text and control stays
/// inside the game's area, the bars carry nothing of the interface, and the bottom menu and the
/// balance are inside the window.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowSizesTests(VirtualDisplay display)
{
    private static readonly SKColor Bar = new(22, 22, 28);

    private const string Main = "Canvas/Main";
    private const string Form = "--hide EntryMenu,Enter0 --show Main";
    private const string Window = "--hide EntryMenu,Enter0,Clicker --show Main,";

    private sealed record Screen(string Name, string Options, params string[] Roots)
    {
        public string[] Args => Options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        public bool HasMenu => Roots.Contains(Main + "/MenuPanel");
    }

    private static readonly Screen[] Screens =
    [
        new("intro", "", "Canvas/EntryMenu"),
        new("login", "--hide EntryMenu --show Main", Main + "/Enter0"),
        new("clicker", Form, Main + "/Clicker", Main + "/MenuPanel"),
        new("boosts", Window + "Boosts", Main + "/Boosts", Main + "/MenuPanel"),
        new("exchange", Window + "Exchange", Main + "/Exchange", Main + "/MenuPanel"),
        new("menu", Window + "Menu", Main + "/Menu", Main + "/MenuPanel"),
        new("roulette", Window + "Roulette", Main + "/Roulette"),
    ];

    private readonly AppRunner _app = new(display);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(600, 1300)]
    [InlineData(360, 640)]
    public void Every_main_screen_fits_the_window(int width, int height)
    {
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(Screens, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, screen =>
        {
            var shot = _app.Capture($"{screen.Name}-{width}x{height}", [.. screen.Args, "--size", $"{width}x{height}", "--frames", "30"]);
            foreach (var p in Check(shot, screen, width, height)) problems.Add($"{screen.Name} {width}×{height}: {p}  [{shot.Path}]");
        });
        Assert.True(problems.IsEmpty, $"{problems.Count} faults:\n" + string.Join("\n", problems.Order()));
    }

    [SkippableFact]
    public void A_window_resized_while_the_game_runs_refits_at_once()
    {
        Skip.IfNot(OnPath("xdotool"), "xdotool is not installed here (Debian package xdotool); the live resize is not checked");
        var screen = Screens.Single(s => s.Name == "clicker");
        // Portrait at the start, then landscape, then a shape below the smallest the window allows.
        var capture = Task.Run(() => _app.Capture("resized", [.. screen.Args, "--size", "540x960", "--frames", "150"]));
        Assert.True(Resize(1000, 700), "the game's window did not show up to be resized");
        Thread.Sleep(1500);
        Assert.True(Resize(300, 500));
        // The window grows back to its smallest size once the game has seen the resize; a busy machine takes longer.
        var geometry = "";
        for (var deadline = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < deadline && geometry != "360x640"; Thread.Sleep(250))
            geometry = Geometry();
        Assert.Equal("360x640", geometry);
        Assert.True(Resize(1000, 700));
        var shot = capture.GetAwaiter().GetResult();
        var problems = Check(shot, screen, 1000, 700).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"  [{shot.Path}]");
    }

    /// <summary>Resizes the one visible window of the display, waiting up to 20 s for it to appear.</summary>
    private bool Resize(int width, int height)
    {
        for (var deadline = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < deadline; Thread.Sleep(200))
        {
            var window = Xdotool("search", "--onlyvisible", "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window is null) continue;
            Xdotool("windowsize", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        return false;
    }

    /// <summary>The visible window's size as xdotool reports it, "WxH".</summary>
    private string Geometry()
    {
        var window = Xdotool("search", "--onlyvisible", "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        var line = Xdotool("getwindowgeometry", window).Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal));
        return line.Split(':')[1].Trim();
    }

    private string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static IEnumerable<string> Check(Screenshot shot, Screen screen, int width, int height)
    {
        if (shot.Bitmap.Width != width || shot.Bitmap.Height != height)
        {
            yield return $"the window is {shot.Bitmap.Width}×{shot.Bitmap.Height}";
            yield break;
        }
        // The game's area: the whole window up to a phone's width, else a centred 9:16 column.
        var area = shot.Rect("Canvas");
        bool boxed = width > height * 0.62f;
        int column = boxed ? (int)MathF.Round(height * 0.5625f) : width;
        if (Math.Abs(area.Width - column) > 2 || Math.Abs(area.Height - height) > 1 || Math.Abs(area.Left - (width - column) / 2) > 2)
            yield return $"the game's area is {area}, not a {column}×{height} column in the middle";
        if (boxed)
        {
            // Nothing of the interface on the bars: every pixel beside the column is the bar colour.
            var left = new SKRectI(0, 0, area.Left - 1, height);
            var right = new SKRectI(area.Right + 1, 0, width, height);
            foreach (var side in new[] { left, right })
            {
                int foreign = shot.Pixels(side).Count(c => Distance(c, Bar) > 6);
                if (foreign > 0) yield return $"{foreign} pixels of the bar {side} are not the bar colour";
            }
        }

        var layout = shot.Layout;
        var inside = new Box(area.Left, area.Top, area.Width, area.Height);
        bool Under(string path) => screen.Roots.Any(r => path == r || path.StartsWith(r + "/", StringComparison.Ordinal));
        var texts = layout.Texts.Where(t => Under(t.Path)).ToList();
        if (texts.Count == 0) yield return "no text shows";
        foreach (var t in texts)
            if (!t.Visible.Inside(inside, 1)) yield return $"{t} is cut by the edge of the game's area {inside}";
        foreach (var c in layout.Controls.Where(c => Under(c.Path)))
            if (!c.Visible.Inside(inside, 1)) yield return $"the control {c.Path} {c.Visible} is cut by the edge";

        if (screen.HasMenu)
        {
            var menu = shot.Rect("MenuPanel");
            if (menu.Left < area.Left - 1 || menu.Right > area.Right + 1 || menu.Bottom > height || menu.Bottom < height - 2 || menu.Height > height / 6)
                yield return $"the bottom menu {menu} is not a bar along the foot of {area}";
            // Drawn, not just laid out: the chosen tab is orange and every tab has its light label.
            var chosen = shot.DominantColor(shot.Rect("Button_Clicker"), margin: 4);
            if (Distance(chosen, new SKColor(0xFF, 0x8A, 0x1F)) > 40) yield return $"the chosen tab is {chosen}, not orange";
            foreach (var tab in new[] { "Button_Boosts", "Button_Exchange", "Button_Menu" })
                if (shot.Pixels(shot.Rect(tab)).Count(c => c.Red > 200 && c.Green > 200 && c.Blue > 200) < 20)
                    yield return $"the tab {tab} shows no label";
        }
        if (screen.Name == "clicker")
        {
            var balance = shot.Rect("Balance");
            if (balance.Left < area.Left || balance.Right > area.Right || balance.Top < 0 || balance.Bottom > height)
                yield return $"the balance {balance} leaves {area}";
            // Its gold coin and light digits are on screen.
            if (shot.Pixels(balance).Count(c => c.Red > 200 && c.Green > 150 && c.Blue < 120) < 20)
                yield return $"the balance {balance} shows no coin";
        }
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
