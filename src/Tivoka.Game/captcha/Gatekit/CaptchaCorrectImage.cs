using Tivoka.Engine;
using Tivoka.Protocol;

namespace Gatekit;

/// <summary>A picture of a picture puzzle and what it is called in the question.</summary>
[Serializable]
public sealed class SpriteElement
{
    public Sprite? sprite;
    public string name = "";
}

/// <summary>
/// Captcha: a row of pictures and a question naming one of them. Every button shows a different
/// picture; buttons beyond the number of pictures are hidden rather than left without one.
/// </summary>
public sealed class CaptchaCorrectImage : Puzzle
{
    public RectTransform? container;
    public Text? info;
    public string infoText = "Выберите {name}, чтобы пройти проверку";
    public SpriteElement[] sprites = [];
    public SpriteElement? choosenSprite;

    /// <summary>The index in <see cref="sprites"/> of the picture picked last; -1 before any.</summary>
    public int picked = -1;

    public override string Answer => picked.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public void Refresh()
    {
        var buttons = container?.GetComponentsInChildren<CaptchaCorrectImageButton>(includeInactive: true) ?? [];
        if (buttons.Length > sprites.Length)
            Debug.LogWarning("[Captcha] " + buttons.Length + " picture buttons for " + sprites.Length + " pictures: the rest stay hidden");
        var choice = CaptchaPuzzles.Image(NextSeed(), sprites.Length, buttons.Length);
        for (var i = 0; i < buttons.Length; i++)
        {
            var shown = i < choice.Shown.Length;
            buttons[i].GameObject.SetActive(shown);
            buttons[i].captchaCorrectImage = this;
            buttons[i].index = shown ? choice.Shown[i] : -1;
            if (shown && buttons[i].icon is { } icon) icon.Sprite = sprites[choice.Shown[i]].sprite;
        }
        choosenSprite = choice.Chosen >= 0 ? sprites[choice.Chosen] : null;
        if (info is not null) info.Value = infoText.Replace("{name}", choosenSprite?.name ?? "", StringComparison.Ordinal);
        picked = -1;
        isPrepared = false;
    }

    /// <summary>A picture picked: the right one solves the puzzle, any other is a failure.</summary>
    public void Confirm(int index)
    {
        // Solved: the same answer once more (its reply may not have arrived), nothing else.
        if (captcha is { Success: true })
        {
            if (index == picked) captcha.Confirm();
            return;
        }
        picked = index;
        if (choosenSprite is null || index < 0 || index >= sprites.Length || sprites[index] != choosenSprite)
        {
            isPrepared = false;
            captcha?.AnswerAndFail();
            return;
        }
        isPrepared = true;
        captcha?.Confirm();
    }

    public void Fail() => captcha?.Fail();
}
