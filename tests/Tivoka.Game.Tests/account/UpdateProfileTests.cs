/*
 * Drives the profile photo editor against a scripted HTTP handler, on a host whose game clock
 * moves as a test runs frames. The constructor sets the site address, the replies and the token,
 * then loads a scene with the editor. Tests hand a file to the gallery and run frames until the
 * wanted request or toast appears, then check the recorded requests, toasts and logs. Photo work
 * takes real time off the main thread, so waits that cover it carry a wall-clock limit beside the
 * game-time one.
 */
using System.Text;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Account;

/// <summary>The profile editor against a scripted host: the photo's square and size, upload retries and the save.</summary>
public sealed class UpdateProfileTests : GameHostFixture
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tivoka-photo-").FullName;
    /// <summary>
    /// Replies for photo uploads in order of arrival. Once it is empty the handler falls back to
    /// the success reply, so two queued failures mean the third attempt succeeds.
    /// </summary>
    private readonly Queue<HttpReply> _uploadReplies = new();
    private UpdateProfile _editor = null!;

    public UpdateProfileTests()
    {
        ApiBase.Site = "https://game.test";
        // A URL other than the upload gets the success reply whether or not the queue is empty, so
        // a save never uses up a scripted failure.
        Http.Handler = r => Task.FromResult(r.Url.Contains("upload_photo_save", StringComparison.Ordinal) && _uploadReplies.Count > 0
            ? _uploadReplies.Dequeue()
            : ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"success\",\"file_path\":\"https://game.test/photos/abc.jpg\"}")));
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        H.Load(() =>
        {
            _editor = new GameObject("Edit").AddComponent<UpdateProfile>();
            _editor.nicknameInputField = Ui.Create<InputField>("Nick", null);
            _editor.profileEditScreen = _editor.GameObject;
        });
        H.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Photo(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.RawPixels.AsSpan().Fill(new Color32(200, 120, 40));
        var path = Path.Combine(_folder, $"{width}x{height}.raw");
        File.WriteAllBytes(path, H.Images.EncodeJpeg(texture, 85));
        return path;
    }

    private void Pick(string path)
    {
        H.Gallery.Next = GalleryPickResult.Picked(path);
        _editor.PickImageFromGallery();
    }

    /// <summary>
    /// Takes the size from the latest upload's multipart body: find the image/jpeg header, go on to
    /// the blank line that ends the headers, skip its 4 bytes and read two 32-bit integers. This
    /// relies on the host's codec writing width and height at the start of its output, not on a
    /// real JPEG layout.
    /// </summary>
    private (int Width, int Height) UploadedSize()
    {
        var upload = Http.Requests.Last(r => r.Url.Contains("upload_photo_save", StringComparison.Ordinal));
        var body = upload.Body!;
        var start = IndexOf(body, "\r\n\r\n"u8, IndexOf(body, "image/jpeg"u8, 0)) + 4;
        return (BitConverter.ToInt32(body, start), BitConverter.ToInt32(body, start + 4));
    }

    /// <summary>
    /// The span search counts from the slice, so from is added back to give an index into the whole
    /// array. The needle must be present: a miss comes out as from - 1, not -1.
    /// </summary>
    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle, int from) => from + haystack.AsSpan(from).IndexOf(needle);

    /// <summary>
    /// The side is the shorter edge, capped at 512 and not enlarged: 4000x3000 gives min(3000, 512)
    /// = 512, and 300x500 gives 300. The save is expected without a StartUpdateInfo call, so a
    /// finished upload sends it by itself.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 512)]
    [InlineData(300, 500, 300)]
    public void A_photo_goes_up_as_its_centred_square_at_most_512_pixels(int width, int height, int side)
    {
        Pick(Photo(width, height));
        // The photo is prepared off the main thread in real time: frames wait for it instead of racing
        // through the game-time limit while a busy machine decodes.
        H.RunUntil(() =>
        {
            if (_editor.Uploading) Thread.Sleep(1);
            return !_editor.Uploading && Http.Requests.Any(r => r.Url.EndsWith("?a=profile_get", StringComparison.Ordinal));
        }, maxSeconds: 3600, maxWallSeconds: 60);

        Assert.Equal((side, side), UploadedSize());
        Assert.Equal("https://game.test/photos/abc.jpg", _editor.currentImageUrl);
        // The packed text sits inside a wrapper of 9 leading and 2 trailing characters, which is
        // cut off before unpacking.
        var save = Crypto.Unpack(Encoding.ASCII.GetString(Http.Requests.Last().Body!)[9..^2])!;
        Assert.Contains("\"url_photo\":\"https://game.test/photos/abc.jpg\"", save);
    }

    [Fact]
    public void An_upload_refused_twice_by_a_busy_service_is_retried_after_2_and_5_seconds()
    {
        var busy = ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable", "");
        _uploadReplies.Enqueue(busy);
        _uploadReplies.Enqueue(busy);
        H.FrameSeconds = 0.25f;
        Pick(Photo(64, 64));
        H.RunUntil(() => Uploads() == 1, maxSeconds: 3600, maxWallSeconds: 30);
        // With 0.25 s frames, 1.5 s stays short of the 2 s wait. Later 4.5 s stays short of the 5
        // s one, and one more second passes it.
        H.Run(1.5f);
        Assert.Equal(1, Uploads());
        H.RunUntil(() => Uploads() == 2, maxSeconds: 3600, maxWallSeconds: 30);
        H.Run(4.5f);
        Assert.Equal(2, Uploads());
        H.Run(1f);
        Assert.Equal(3, Uploads());
        H.RunUntil(() => _editor.currentImageUrl is not null);
        Assert.Contains(Logs, l => l.Message == "Upload attempt 1/3 failed: HTTP/1.1 503 Service Unavailable (код 503)");
    }

    [Fact]
    public void Saving_while_the_upload_hangs_gives_up_after_a_minute_and_sends_nothing()
    {
        // This task is never completed, so the upload stays in flight for the whole test. Other
        // requests are still answered, so a missing save is the editor's decision and not the
        // transport's.
        Http.Handler = r => r.Url.Contains("upload_photo_save", StringComparison.Ordinal)
            ? new TaskCompletionSource<HttpReply>().Task
            : Task.FromResult(ScriptedHttpTransport.Ok("{}"));
        Pick(Photo(64, 64));
        H.RunUntil(() => Uploads() == 1, maxSeconds: 3600, maxWallSeconds: 30);
        _editor.StartUpdateInfo();
        H.FrameSeconds = 0.5f;
        H.Run(61f);
        Assert.Contains(H.Toasts.Shown, t => t.Text == "Фото не загрузилось — выберите его ещё раз");
        Assert.DoesNotContain(Http.Requests, r => r.Url.EndsWith("?a=profile_get", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_an_untouched_profile_sends_empty_members_and_closes_the_editor()
    {
        _editor.ResetInfo();
        _editor.StartUpdateInfo();
        H.Run(0.5f);
        var save = Crypto.Unpack(Encoding.ASCII.GetString(Http.Requests.Single(r => r.Url.EndsWith("?a=profile_get", StringComparison.Ordinal)).Body!)[9..^2])!;
        Assert.Contains("\"nickname\":\"\"", save);
        Assert.Contains("\"url_photo\":\"\"", save);
        Assert.False(_editor.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_is_refused_with_a_toast()
    {
        var path = Path.Combine(_folder, "notes.jpg");
        File.WriteAllText(path, "not a picture");
        Pick(path);
        H.RunUntil(() => H.Toasts.Shown.Count > 0, maxSeconds: 3600, maxWallSeconds: 30);
        Assert.Equal("Не удалось открыть файл — выберите другое фото", H.Toasts.Shown.Single().Text);
        Assert.DoesNotContain(Http.Requests, r => r.Url.Contains("upload_photo_save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_photo_the_codec_fails_on_ends_the_upload_with_a_toast_and_the_save_goes_ahead_without_waiting()
    {
        // The picture is made before the failure is set, because Photo goes through the same
        // encoder and would throw here instead.
        var photo = Photo(64, 64);
        H.Images.EncodeFailure = new InvalidOperationException("encoder gave up");
        Pick(photo);
        H.RunUntil(() => H.Toasts.Shown.Count > 0, maxSeconds: 3600, maxWallSeconds: 30);
        H.Images.EncodeFailure = null;

        Assert.Equal("Не удалось обработать фото — выберите другое", H.Toasts.Shown.Single().Text);
        Assert.False(_editor.Uploading);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Message.Contains("encoder gave up", StringComparison.Ordinal));
        Assert.Equal(0, Uploads());

        // The save answers at once instead of waiting out the upload that never ran.
        _editor.StartUpdateInfo();
        // Half a second is far below the minute a save spends on a hanging upload, so a toast by
        // now shows it did not wait.
        H.Run(0.5f);
        Assert.Equal("Фото не загрузилось — выберите его ещё раз", H.Toasts.Shown.Last().Text);
    }

    [Fact]
    public void A_refused_upload_is_logged_with_its_secrets_masked()
    {
        _uploadReplies.Enqueue(ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"error\",\"token\":\"tok-secret\"}")));
        Pick(Photo(64, 64));
        // The request count is part of the condition so that the wait cannot end before the upload
        // has been sent.
        H.RunUntil(() => !_editor.Uploading && Uploads() == 1, maxSeconds: 3600, maxWallSeconds: 30);
        H.Step();

        Assert.Contains(H.Toasts.Shown, t => t.Text == "Сервер не принял фото — попробуйте другое");
        Assert.Contains(Logs, l => l.Message.StartsWith("Upload failed: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.Message.Contains("tok-secret", StringComparison.Ordinal));
    }

    private int Uploads() => Http.Requests.Count(r => r.Url.Contains("upload_photo_save", StringComparison.Ordinal));
}
