using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>
/// Accounts: edits the nickname and the profile photo. A picked photo is cropped to a square, shrunk
/// to at most 512 pixels and uploaded at once; saving waits for that upload.
/// </summary>
public sealed class UpdateProfile : Behaviour
{
    public const float UploadWaitTimeout = 60.0f;
    public const int MaxPhotoSize = 512;
    public const int UploadAttempts = 3;
    private const int JpegQuality = 85;
    public const string OpenFailed = "Не удалось открыть файл — выберите другое фото";
    public const string ProcessFailed = "Не удалось обработать фото — выберите другое";

    public InputField? nicknameInputField;
    /// <summary>The nickname as the profile shows it.</summary>
    public Text? nickName;
    public GameObject? profileEditScreen;
    /// <summary>The picture on the edit screen.</summary>
    public Image? profileImage;
    /// <summary>The profile's own picture.</summary>
    public Image? profileImage2;
    public Authorization? authorization;

    /// <summary>The service's path of the uploaded photo, once the upload succeeded.</summary>
    public string? currentImageUrl;
    /// <summary>The nickname typed last.</summary>
    public string? nickNameText;
    private bool _uploading;
    private bool _uploadFailed;

    public bool Uploading => _uploading;

    /// <summary>The edit screen opened or cancelled: it starts from the profile as shown.</summary>
    public void ResetInfo()
    {
        if (profileImage is not null) profileImage.Sprite = profileImage2?.Sprite;
        SetPlaceholder("Ник: " + (nickName?.Value ?? ""));
        nickNameText = null;
        currentImageUrl = null;
        _uploading = false;
        _uploadFailed = false;
    }

    /// <summary>The nickname field was left: the typed name is kept and shown as the field's hint.</summary>
    public void InputFieldExit()
    {
        var typed = nicknameInputField?.Text ?? "";
        SetPlaceholder("Ник: " + typed);
        nickNameText = typed;
        if (nicknameInputField is not null) nicknameInputField.Text = "";
    }

    public void PickImageFromGallery() =>
        GalleryPicker.PickImage(
            path =>
            {
                if (!string.IsNullOrEmpty(path)) StartCoroutine(PreparePhoto(path));
            },
            () => Authorization.ShowAndroidToastMessage("Нет доступа к галерее — разрешите доступ к фото в настройках"));

    private IEnumerator PreparePhoto(string path)
    {
        currentImageUrl = null;
        _uploading = true;
        _uploadFailed = false;
        // Decoding and scaling a camera photo takes longer than a frame: it runs beside the game.
        var images = PlatformServices.Current.Images;
        var work = Task.Run(() => Prepare(path, images));
        yield return new WaitUntil(() => work.IsCompleted);
        var prepared = work.IsCompletedSuccessfully ? work.Result : new Prepared(null, null, ProcessFailed, work.Exception?.GetBaseException().Message);
        if (prepared.Failure is not null)
        {
            // Whatever went wrong, the upload ends here, so the save does not wait for it.
            _uploading = false;
            _uploadFailed = true;
            Debug.LogWarning("Photo not prepared: " + prepared.Cause);
            Authorization.ShowAndroidToastMessage(prepared.Failure);
            yield break;
        }
        if (profileImage is not null) profileImage.Sprite = Sprite.Create(prepared.Picture!);
        yield return Upload(prepared.Jpeg!);
    }

    /// <summary>The photo as the JPEG to upload and the picture to show, or the player's failure text and its cause for the log.</summary>
    private sealed record Prepared(byte[]? Jpeg, Texture2D? Picture, string? Failure, string? Cause);

    /// <summary>Runs beside the game, so it logs nothing itself: any failure comes back as the player's text.</summary>
    private static Prepared Prepare(string path, IImageCodec images)
    {
        Texture2D? decoded;
        try
        {
            decoded = File.Exists(path) ? images.Decode(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e)
        {
            return new Prepared(null, null, OpenFailed, e.Message);
        }
        if (decoded is null) return new Prepared(null, null, OpenFailed, "the file is missing or not a picture");
        try
        {
            var square = PhotoCrop.CenteredSquare(decoded);
            if (square.Width > MaxPhotoSize) square = PhotoCrop.Shrink(square, MaxPhotoSize);
            return new Prepared(images.EncodeJpeg(square, JpegQuality), square, null, null);
        }
        catch (Exception e)
        {
            return new Prepared(null, null, ProcessFailed, e.Message);
        }
    }

    private IEnumerator Upload(byte[] jpeg)
    {
        var form = new MultipartForm();
        form.AddFile("file", jpeg, "photo.jpg", "image/jpeg");
        var call = new ApiCall<UploadReply>("upload_photo_save", ApiBody.Multipart(form), RetryPolicy.PhotoUpload, ApiLogLines.UpdateProfile);
        yield return call.Send();
        _uploading = false;
        if (call.Outcome == ApiOutcome.TransportFailure)
        {
            _uploadFailed = true;
            Debug.LogError("Upload failed: " + call.Error + " (код " + call.ResponseCode + ")");
            Authorization.ShowAndroidToastMessage(call.ResponseCode >= 500
                ? "Сервер сейчас занят — попробуйте ещё раз через минуту"
                : "Фото не загрузилось — проверьте интернет");
            yield break;
        }
        if (call.Reply is { status: "success" } reply)
        {
            currentImageUrl = reply.file_path;
            _uploadFailed = false;
            yield return SavePhotoAlone();
            yield break;
        }
        _uploadFailed = true;
        Debug.LogError("Upload failed: " + Net.Net.Mask(call.Reply?.message ?? call.Json));
        Authorization.ShowAndroidToastMessage("Сервер не принял фото — попробуйте другое");
    }

    private IEnumerator SavePhotoAlone()
    {
        var token = PlayerInfo.AuthToken;
        if (token.Length == 0 || string.IsNullOrEmpty(currentImageUrl)) yield break;
        yield return Save(new LoginData(token, "", "", currentImageUrl), hideOnSuccess: false);
    }

    /// <summary>The save button.</summary>
    public void StartUpdateInfo() => StartCoroutine(SaveProfile());

    private IEnumerator SaveProfile()
    {
        var waitedSince = Time.RealtimeSinceStartup;
        while (_uploading && Time.RealtimeSinceStartup - waitedSince < UploadWaitTimeout) yield return null;
        if (_uploading)
        {
            _uploading = false;
            _uploadFailed = true;
        }
        if (_uploadFailed)
        {
            Authorization.ShowAndroidToastMessage("Фото не загрузилось — выберите его ещё раз");
            yield break;
        }
        yield return Save(new LoginData(PlayerInfo.AuthToken, nickNameText ?? "", "", currentImageUrl ?? ""), hideOnSuccess: true);
    }

    private IEnumerator Save(LoginData data, bool hideOnSuccess)
    {
        var body = ApiBody.Wrapped(Crypto.Pack(JsonSerializer.Serialize(data)));
        var call = new ApiCall<SaveReply>("profile_get", body, RetryPolicy.Once,
            ApiLogLines.ProfileSave);
        yield return call.Send();
        switch (call.Outcome)
        {
            case ApiOutcome.TransportFailure:
                Authorization.ShowAndroidToastMessage("Не удалось сохранить профиль — проверьте интернет");
                break;
            case ApiOutcome.Error:
                Debug.LogError("Profile update failed: " + Net.Net.Mask(call.Json));
                Authorization.ShowAndroidToastMessage(string.IsNullOrEmpty(call.Reply!.message) ? "Не удалось сохранить профиль" : call.Reply.message);
                break;
            case ApiOutcome.Success:
                if (hideOnSuccess) profileEditScreen?.SetActive(false);
                authorization?.StartAuthorizationWithToken();
                break;
            default:
                Debug.LogError("Profile update failed: " + Net.Net.Mask(call.Json));
                Authorization.ShowAndroidToastMessage("Не удалось сохранить профиль");
                break;
        }
    }

    private void SetPlaceholder(string text)
    {
        if (nicknameInputField?.Placeholder is Text placeholder) placeholder.Value = text;
    }


    /// <summary>Every member goes out, an untouched one as an empty text.</summary>
    private sealed record LoginData(string token, string nickname, string clicks, string url_photo);

    private sealed class UploadReply : ApiReply
    {
        public string? file_path { get; set; }
    }

    /// <summary>Any object the service sends counts; only "error" is a refusal.</summary>
    private sealed class SaveReply : ApiReply
    {
        public override bool IsOurs => true;
    }
}
