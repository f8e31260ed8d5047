/*
 * Tests the toast overlay by stepping a headless host and inspecting what the overlay adds to a
 * draw list. RunFor is the shared driver: it turns seconds into frames, and each frame steps the
 * host, begins the list afresh and lets the overlay collect into it. The tests check queueing and
 * timing, the look and fade of the pill, the fit to a window or a camera column, and drawing
 * through a real GameHost. Text widths are computed from the same fixed metrics that the overlay
 * is given, so the expected positions are exact up to rounding.
 */
using Tivoka.Engine.Platform;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Platform;

public sealed class ToastOverlayTests
{
    private const int Width = 540, Height = 960;

    private static readonly FixedFontMetrics Metrics = new();

    /// <summary>Steps the host for that long, drawing the overlay every frame as the window would.</summary>
    private static DrawList RunFor(HeadlessHost h, ToastOverlay toast, float seconds, DrawList? list = null)
    {
        list ??= new DrawList();
        // Rounding keeps a float error from losing a frame: at 1/60 s a frame, 0.5 s gives 30
        // frames even if the division yields 29.9999.
        int frames = (int)MathF.Round(seconds / h.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            // Beginning again each frame means that the returned list holds only the last frame's
            // drawing.
            list.Begin(Width, Height);
            toast.Collect(list);
        }
        return list;
    }

    [Fact]
    public void ToastsShowOneAtATimeInOrderForTheirDurations()
    {
        using var h = new HeadlessHost();
        var toast = new ToastOverlay(Metrics);
        toast.Show("first");
        toast.Show("second", longDuration: true);
        // Empty text must not be queued; otherwise it would become current after "second" and the
        // final null check would fail.
        toast.Show("");

        RunFor(h, toast, 0.5f);
        Assert.Equal("first", toast.CurrentText);
        // Brings the total to ShortSeconds + 0.05, just past the end of the first toast.
        RunFor(h, toast, ToastOverlay.ShortSeconds - 0.5f + 0.05f);
        Assert.Equal("second", toast.CurrentText);
        // The second toast has now run for about LongSeconds - 0.05, so it is still up; the 0.2 s
        // that follow carry it past its end.
        RunFor(h, toast, ToastOverlay.LongSeconds - 0.1f);
        Assert.Equal("second", toast.CurrentText);
        var list = RunFor(h, toast, 0.2f);
        Assert.Null(toast.CurrentText);
        Assert.Empty(list.Commands);
    }

    [Fact]
    public void DrawsACentredPillWithTheTextAboveTheBottomAndFades()
    {
        using var h = new HeadlessHost();
        var toast = new ToastOverlay(Metrics);
        toast.Show("Готово");

        var list = RunFor(h, toast, 1f);
        Assert.Collection(list.Commands,
            pill => Assert.Equal(DrawKind.Geometry, pill.Kind),
            text => Assert.Equal(DrawKind.Text, text.Kind));
        var draw = list.Commands[1].Text!;
        // One second in, the toast is fully opaque, neither fading in nor out.
        Assert.Equal(1f, draw.Tint.A);
        var run = Assert.Single(draw.Runs);
        Assert.Equal("Готово", run.Text);
        // The word has 6 letters, and with fixed metrics each is Size * AdvanceEm wide. Baseline.X
        // is the left end, so adding half the width must give the window's centre, 270.
        float width = 6 * run.Size * Metrics.AdvanceEm;
        Assert.Equal(Width / 2f, run.Baseline.X + width / 2, 3);

        // The text is a command of its own, so the list's vertices belong to the pill alone and
        // their Y range gives its top and bottom.
        var pill = list.Vertices;
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var v in pill)
        {
            top = MathF.Min(top, v.Position.Y);
            bottom = MathF.Max(bottom, v.Position.Y);
        }
        Assert.InRange(run.Baseline.Y, top, bottom);
        // Y grows downwards: the pill's lower edge must lie between 768 and 959 in the 960 px
        // window.
        Assert.InRange(bottom, Height * 0.8f, Height - 1);

        // Continues the same toast, bringing its age to ShortSeconds - FadeOutSeconds / 2. That is
        // the middle of the fade-out, so the alpha must be clearly between 0 and 1.
        RunFor(h, toast, ToastOverlay.ShortSeconds - 1f - ToastOverlay.FadeOutSeconds / 2, list);
        Assert.InRange(list.Commands[1].Text!.Tint.A, 0.1f, 0.9f);
    }

    [Fact]
    public void ALongTextShrinksToFitTheWindow()
    {
        using var h = new HeadlessHost();
        var toast = new ToastOverlay(Metrics);
        var text = new string('ж', 200);
        toast.Show(text);

        var run = RunFor(h, toast, 0.5f).Commands[1].Text!.Runs[0];
        float width = text.Length * run.Size * Metrics.AdvanceEm;
        // The limit is 486 px, 90% of the 540 px window. A positive start also shows that the text
        // does not run off the left side.
        Assert.True(width <= Width * 0.9f, $"toast text is {width} px wide in a {Width} px window");
        Assert.True(run.Baseline.X > 0);
    }

    [Fact]
    public void WithTheCamerasInAColumnALongToastStaysInTheColumn()
    {
        using var h = new HeadlessHost(Width, Height);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        // Half of 540 px gives a 270 px column, so the text may take 243 px at most. The column is
        // centred in the window, which is why the centre expected below is still 270.
        camera.ViewportRect = new Rect(0.25f, 0, 0.5f, 1); // x 135..405
        var toast = new ToastOverlay(Metrics);
        var text = new string('ж', 200);
        toast.Show(text);

        // Collect is given only the list, so the overlay has to learn of the column from the
        // camera in the scene.
        var run = RunFor(h, toast, 0.5f).Commands[1].Text!.Runs[0];
        float width = text.Length * run.Size * Metrics.AdvanceEm;
        Assert.True(width <= 270 * 0.9f, $"toast text is {width} px wide in a 270 px column");
        Assert.Equal(Width / 2f, run.Baseline.X + width / 2, 2);
    }

    [Fact]
    public void AHostWhoseToastServiceIsTheOverlayDrawsItAboveEverything()
    {
        var overlay = new ToastOverlay(Metrics);
        var clock = new ManualClock();
        var services = new PlatformServices
        {
            Preferences = new MemoryPreferenceStore(),
            Credentials = new MemoryCredentialStore(),
            Http = new ScriptedHttpTransport(),
            Browser = new RecordingBrowser(),
            Clipboard = new MemoryClipboard(),
            Toasts = overlay,
            Device = new FakeDeviceInfo(),
            Screen = new FakeScreen(Width, Height),
            Vibration = new CountingVibration(),
            Images = new RawImageCodec(),
            Audio = new RecordingAudio(),
            Fonts = Metrics,
            Gallery = new ScriptedGalleryPicker(),
        };
        using var host = new GameHost(services, clock);
        // Reached through PlatformServices.Current, as game code would do it, so this also relies
        // on the host having made its services current.
        PlatformServices.Current.Toasts.Show("Сохранено");
        for (int i = 0; i < 30; i++)
        {
            // The clock and the step advance by the same 1/60 s; 30 rounds make half a second,
            // well into the toast's display.
            clock.Advance(1 / 60f);
            host.Step(1 / 60f);
        }

        var list = host.BuildDrawList(Width, Height);
        // Commands are drawn in list order, so being last means being on top. If the last command
        // is no text, the null fails the comparison.
        Assert.Equal("Сохранено", list.Commands[^1].Text?.Runs[0].Text);
    }
}
