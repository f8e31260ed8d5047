/*
 * Checks what the application is told when its window is minimised and restored. A small behaviour
 * logs the pause and focus callbacks while the test calls SetMinimized on the host, and the two
 * directions must mirror each other: focus is lost first and regained last.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Core;

public sealed class MinimizeTests
{
    private sealed class AppEvents : Behaviour
    {
        public List<string> Log { get; } = new();
        protected internal override void OnApplicationPause(bool paused) => Log.Add($"Pause({paused})");
        protected internal override void OnApplicationFocus(bool focused) => Log.Add($"Focus({focused})");
    }

    [Fact]
    public void Minimising_loses_focus_then_pauses_and_restoring_resumes_then_regains_focus()
    {
        using var h = new HeadlessHost();
        AppEvents events = null!;
        h.Load(() => events = new GameObject("Events").AddComponent<AppEvents>());
        h.Step();
        // Discards callbacks received during start-up, so the log begins with the minimise.
        events.Log.Clear();

        h.Host.SetMinimized(true);
        // Repeating the same state must send nothing, so the log still holds just two entries.
        h.Host.SetMinimized(true);
        Assert.Equal(["Focus(False)", "Pause(True)"], events.Log);
        Assert.True(h.Host.IsMinimized);
        Assert.False(Application.IsFocused);

        // While minimised no frame runs, but work posted from other threads (a quit request) still does.
        int frame = Time.FrameCount, ran = 0;
        h.Host.Post(() => ran++);
        h.Host.RunPostedWork();
        Assert.Equal((1, frame), (ran, Time.FrameCount));

        events.Log.Clear();
        h.Host.SetMinimized(false);
        Assert.Equal(["Pause(False)", "Focus(True)"], events.Log);
        Assert.True(Application.IsFocused);
    }
}
