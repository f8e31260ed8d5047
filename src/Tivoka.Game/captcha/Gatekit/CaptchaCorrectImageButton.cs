using Tivoka.Engine;

namespace Gatekit;

/// <summary>Captcha: one picture of a picture puzzle; a click answers with it.</summary>
public sealed class CaptchaCorrectImageButton : Behaviour
{
    public Image? icon;
    public CaptchaCorrectImage? captchaCorrectImage;
    /// <summary>The picture shown, as its index in the puzzle's set.</summary>
    public int index = -1;

    protected override void Awake() =>
        GetComponent<Button>()?.OnClick.AddListener(() => captchaCorrectImage?.Confirm(index));
}
