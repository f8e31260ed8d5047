using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>Runs the built game as its own process in the virtual display and reads back its screenshots.</summary>
public sealed class AppRunner
{
    private readonly VirtualDisplay _display;

    public AppRunner(VirtualDisplay display) => _display = display;

    /// <summary>The game's entry assembly next to this test's build output (classic or artifacts layout).</summary>
    public static string AppAssembly
    {
        get
        {
            var here = AppContext.BaseDirectory.TrimEnd('/');
            var candidates = new List<string>();
            // artifacts layout: .../artifacts/bin/Tivoka.Visual.Tests/<config> → .../bin/Tivoka.App/<config>
            var config = Path.GetFileName(here);
            var binRoot = Path.GetDirectoryName(Path.GetDirectoryName(here));
            if (binRoot is not null) candidates.Add(Path.Combine(binRoot, "Tivoka.App", config, "Tivoka.dll"));
            // classic layout: tests/Tivoka.Visual.Tests/bin/<Config>/net10.0 → src/Tivoka.App/bin/<Config>/net10.0
            var dir = new DirectoryInfo(here);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tivoka.sln"))) dir = dir.Parent;
            if (dir is not null)
            {
                var tfm = Path.GetFileName(here);
                var cfg = Path.GetFileName(Path.GetDirectoryName(here)!);
                candidates.Add(Path.Combine(dir.FullName, "src", "Tivoka.App", "bin", cfg, tfm, "Tivoka.dll"));
            }
            return candidates.FirstOrDefault(File.Exists)
                ?? throw new FileNotFoundException("The game is not built next to the tests. Looked in: " + string.Join(", ", candidates));
        }
    }

    /// <summary>Starts the game with the arguments plus a screenshot, waits for it, and loads the picture and the map of named rectangles.</summary>
    public Screenshot Capture(string name, params string[] args) => Capture(new Dictionary<string, string>(), name, args);

    /// <summary>As <see cref="Capture(string, string[])"/>, with variables added to the game's environment.</summary>
    public Screenshot Capture(IReadOnlyDictionary<string, string> environment, string name, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tivoka-visual", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppAssembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The screens' colours are checked in the dark theme unless a test asks for another; the machine's desktop does not decide.
        if (!args.Contains("--theme"))
        {
            psi.ArgumentList.Add("--theme");
            psi.ArgumentList.Add("dark");
        }
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Path.Combine(dir, "data"));
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(png);
        psi.Environment["DISPLAY"] = _display.Name;
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish its screenshot in 90 s.");
        }
        if (p.ExitCode != 0 || !File.Exists(png))
            throw new InvalidOperationException($"The game exited with {p.ExitCode}.\n{stdout.Result}\n{stderr.Result}");
        return Screenshot.Load(png);
    }
}

/// <summary>A screenshot with the on-screen rectangles (top-left origin, pixels) of the scene's named objects.</summary>
public sealed class Screenshot
{
    private Screenshot(SKBitmap bitmap, Dictionary<string, int[]> rects, string path)
    {
        Bitmap = bitmap;
        Rects = rects;
        Path = path;
    }

    public SKBitmap Bitmap { get; }
    public IReadOnlyDictionary<string, int[]> Rects { get; }
    public string Path { get; }

    /// <summary>The texts and controls as the game laid them out (the FILE.layout.json beside the picture).</summary>
    public ScreenLayout Layout => _layout ??= ScreenLayout.Load(System.IO.Path.ChangeExtension(Path, ".layout.json"));

    private ScreenLayout? _layout;

    public static Screenshot Load(string png)
    {
        var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException("Not a PNG: " + png);
        var mapFile = System.IO.Path.ChangeExtension(png, ".json");
        var rects = File.Exists(mapFile)
            ? JsonSerializer.Deserialize<Dictionary<string, int[]>>(File.ReadAllText(mapFile)) ?? new()
            : new Dictionary<string, int[]>();
        return new Screenshot(bitmap, rects, png);
    }

    public SKRectI Rect(string name) =>
        Rects.TryGetValue(name, out var r) ? new SKRectI(r[0], r[1], r[0] + r[2], r[1] + r[3])
            : throw new KeyNotFoundException($"'{name}' is not on the screenshot's map; named: {string.Join(", ", Rects.Keys.Take(40))}");

    /// <summary>The pixels of a rectangle, shrunk by a margin so edges and anti-aliasing don't count.</summary>
    public IEnumerable<SKColor> Pixels(SKRectI r, int margin = 0)
    {
        for (int y = Math.Max(0, r.Top + margin); y < Math.Min(Bitmap.Height, r.Bottom - margin); y++)
            for (int x = Math.Max(0, r.Left + margin); x < Math.Min(Bitmap.Width, r.Right - margin); x++)
                yield return Bitmap.GetPixel(x, y);
    }

    /// <summary>The most common colour of a rectangle.</summary>
    public SKColor DominantColor(SKRectI r, int margin = 0) =>
        Pixels(r, margin).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
}
