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

    // The game sends at most 512 × 512; a phone photo sent whole (12–40 megapixels, up to 8000 points a
    // side) still fits. Larger is only ever a panorama or a crafted file, and each of its pixels costs
    // decode time; the side also bounds the one decoded row a large PNG is read through.
    public const int MaxSourceSide = 8192;
    public const long MaxSourcePixels = 40_000_000;
    public const string TooLarge = "Фото слишком большое: не больше 8192 точек по стороне и 40 мегапикселей";

    // Formats the codec can neither scale while decoding nor we read row by row are decoded whole up to this (16 MB).
    private const long MaxWholePixels = 4_000_000;

    // Decodes at once. Each holds little but the target, except a progressive JPEG, whose codec keeps all
    // its coefficients (about 120 MB at 40 megapixels): hence few at once.
    private static readonly SemaphoreSlim Decodes = new(Math.Clamp(Environment.ProcessorCount, 1, 4));

    public static async Task<JsonObject> UploadAsync(GameService service, ApiRequest request)
    {
        var session = request.UrlSession;
        if (session is null || !await IsLiveAsync(service, session.Id))
            return ApiReply.Error(SessionCheck.MessageFor(SessionCheck.Invalid), SessionCheck.Invalid);
        if (request.File is not { Length: > 0 and <= ApiIntake.MaxUploadBytes } file)
            return ApiReply.Error("Фото не получено или слишком большое (не больше 2 МБ)");
        if (!service.Limiter.TryAcquire("upload:" + session.AccountId, service.Options.Limits.UploadsPerAccount))
            return ApiReply.Error("Слишком много загрузок. Попробуйте позже.");

        byte[] input;
        await using (var stream = file.OpenReadStream())
        {
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            input = copy.ToArray();
        }
        await Decodes.WaitAsync();
        byte[]? jpeg;
        string? refusal;
        try
        {
            (jpeg, refusal) = Reencode(input);
        }
        finally
        {
            Decodes.Release();
        }
        if (jpeg is null)
            return ApiReply.Error(refusal!);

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
        reply["file_path"] = ProfileReply.PhotoUrl(service.SiteUrl, name);
        return reply;
    }

    // The key cache knows a session's key, not whether it has ended since.
    private static async Task<bool> IsLiveAsync(GameService service, long sessionId)
    {
        await using var c = await service.Db.OpenAsync();
        return await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM sessions WHERE id = @s AND ended_at IS NULL", ("@s", sessionId)) == 1;
    }

    /// <summary>
    /// Decodes any image the codec knows, fits it within 512 pixels and writes a fresh JPEG; otherwise
    /// the Russian reason. Memory stays small whatever the picture claims: JPEG and WebP are scaled
    /// while decoding, a large PNG is read row by row into the target (<see cref="PngShrink"/>), and
    /// only small pictures of other formats are decoded whole.
    /// </summary>
    public static (byte[]? Jpeg, string? Refusal) Reencode(byte[] input)
    {
        const string Unreadable = "Не удалось прочитать фото — выберите другое";
        using var data = SKData.CreateCopy(input);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            return (null, Unreadable);
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width > MaxSourceSide || height > MaxSourceSide || (long)width * height > MaxSourcePixels)
            return (null, TooLarge);
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(width, height));
        var target = new SKSizeI(Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));

        using var decoded = Decode(codec, input, target);
        if (decoded is null)
            return (null, (long)width * height > MaxWholePixels && codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp)
                ? "Фото в этом формате слишком большое — сохраните его как JPEG"
                : Unreadable);
        using var sized = decoded.Width != target.Width || decoded.Height != target.Height
            ? decoded.Resize(new SKImageInfo(target.Width, target.Height), new SKSamplingOptions(SKFilterMode.Linear))
            : null;
        using var image = SKImage.FromBitmap(sized ?? decoded);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return jpeg is null ? (null, Unreadable) : (jpeg.ToArray(), null);
    }

    private static SKBitmap? Decode(SKCodec codec, byte[] input, SKSizeI target)
    {
        var pixels = (long)codec.Info.Width * codec.Info.Height;
        if (pixels <= MaxWholePixels)
            return SKBitmap.Decode(codec);
        if (codec.EncodedFormat == SKEncodedImageFormat.Png)
            return PngShrink.Shrink(input, target.Width, target.Height, MaxSourceSide, MaxSourcePixels);
        // JPEG scales by eighths (the result is at least the target), WebP to the size asked.
        var scaled = codec.GetScaledDimensions((float)target.Width / codec.Info.Width);
        if ((long)scaled.Width * scaled.Height > MaxWholePixels)
            return null;
        var bitmap = new SKBitmap(codec.Info.WithSize(scaled.Width, scaled.Height));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result is SKCodecResult.Success or SKCodecResult.IncompleteInput)
            return bitmap;
        bitmap.Dispose();
        return null;
    }
}
