/*
 * Checks how an answer from the scripted gallery picker travels: a request made on another thread
 * is held until the host steps, and its callback then runs on the thread that steps.
 */
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Platform;

public sealed class ScriptedGalleryPickerTests
{
    [Fact]
    public void TheAnswerArrivesOnTheMainThreadInTheNextFrameNotInsideTheCall()
    {
        using var h = new HeadlessHost();
        h.Gallery.Next = GalleryPickResult.Picked("/photos/cat.jpg");
        var answers = new List<(GalleryPickResult Result, int Thread, int Frame)>();

        // Asked from a pool thread, as a platform callback might be: the answer still comes on the main thread.
        var asker = new Thread(() => PlatformServices.Current.Gallery.PickImage(r => answers.Add((r, Environment.CurrentManagedThreadId, Time.FrameCount))));
        asker.Start();
        asker.Join();
        // The asking thread has already been joined, so an answer given inside the call would show
        // here. The Step below delivers it, in frame 1.
        Assert.Empty(answers);
        h.Step();

        var answer = Assert.Single(answers);
        Assert.Equal(GalleryPickResult.Picked("/photos/cat.jpg"), answer.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Thread);
        Assert.Equal(1, answer.Frame);
        Assert.Equal(1, h.Gallery.Requests);
    }
}
