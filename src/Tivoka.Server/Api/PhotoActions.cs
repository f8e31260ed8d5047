using System.Text.Json.Nodes;
using SkiaSharp;
using Tivoka.Server.Accounts;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Api;

/// <summary>"upload_photo_save": a JPEG for the account of the key id in the URL, re-encoded here so only pixels are kept.</summary>
internal static class PhotoActions
{
    public const int MaxSide = 512;
    public const int Quality = 85;
    private const int KeptPerAccount = 5;
    private const long MaxPixels = 40_000_000;

    public static async Task<JsonObject> UploadAsync(GameService service, ApiRequest request)
    {
        var session = request.UrlSession;
        if (session is null || !await IsLiveAsync(service, session.Id))
            return ApiReply.Error(SessionCheck.MessageFor(SessionCheck.Invalid), SessionCheck.Invalid);
        if (request.File is not { Length: > 0 and <= ApiIntake.MaxUploadBytes } file)
            return ApiReply.Error("Фото не получено или слишком большое (не больше 2 МБ)");
        if (!service.Limiter.TryAcquire("upload:" + session.AccountId, service.Options.Limits.UploadsPerAccount))
            return ApiReply.Error("Слишком много загрузок. Попробуйте позже.");

        byte[]? jpeg;
        await using (var stream = file.OpenReadStream())
        {
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            jpeg = Reencode(copy.ToArray());
        }
        if (jpeg is null)
            return ApiReply.Error("Не удалось прочитать фото — выберите другое");

        var name = Secrets.NewPhotoName();
        var now = service.NowSeconds;
        await service.Writes.RunAsync(session.AccountId, async (c, tx) =>
        {
            await Sql.ExecuteAsync(c, tx, "INSERT INTO photos (name, account_id, bytes, created_at) VALUES (@n, @a, @b, @t)",
                ("@n", name), ("@a", session.AccountId), ("@b", jpeg), ("@t", now));
            // Keep the newest few uploads and the one in use; older ones were never saved or were replaced.
            await Sql.ExecuteAsync(c, tx,
                $"""
                DELETE FROM photos WHERE account_id = @a
                AND name NOT IN (SELECT name FROM photos WHERE account_id = @a ORDER BY created_at DESC, name LIMIT {KeptPerAccount})
                AND name <> (SELECT url_photo FROM accounts WHERE id = @a)
                """,
                ("@a", session.AccountId));
            return 0;
        });
        var reply = ApiReply.Success("Фото загружено");
        reply["file_path"] = ProfileReply.PhotoUrl(request.BaseUrl, name);
        return reply;
    }

    // The key cache knows a session's key, not whether it has ended since.
    private static async Task<bool> IsLiveAsync(GameService service, long sessionId)
    {
        await using var c = await service.Db.OpenAsync();
        return await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM sessions WHERE id = @s AND ended_at IS NULL", ("@s", sessionId)) == 1;
    }

    /// <summary>Decodes any image the codec knows, fits it within 512 pixels and writes a fresh JPEG; null when it does not decode.</summary>
    public static byte[]? Reencode(byte[] input)
    {
        using var data0 = SKData.CreateCopy(input);
        using var codec = SKCodec.Create(data0);
        // The pixel cap keeps a small file that claims a huge picture from taking the memory.
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 || (long)codec.Info.Width * codec.Info.Height > MaxPixels)
            return null;
        using var decoded = SKBitmap.Decode(codec);
        if (decoded is null)
            return null;
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(decoded.Width, decoded.Height));
        var width = Math.Max(1, (int)Math.Round(decoded.Width * scale));
        var height = Math.Max(1, (int)Math.Round(decoded.Height * scale));
        using var sized = scale < 1.0 ? decoded.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKFilterMode.Linear)) : null;
        using var image = SKImage.FromBitmap(sized ?? decoded);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data?.ToArray();
    }
}
