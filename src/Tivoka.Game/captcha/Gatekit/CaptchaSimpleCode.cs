/*
 * Shows a code generated from a seed and compares it with the typed text on each edit. The host
 * reads the resulting isPrepared when it judges.
 */
using Tivoka.Engine;
using Tivoka.Protocol;

namespace Gatekit;

/// <summary>The settings of a code puzzle.</summary>
[Serializable]
public sealed class CodeSettings
{
    public int codeLength = CaptchaPuzzles.DefaultCodeLength;
    public string textTemplate = "Введите код: {code}";
}

/// <summary>Captcha: a code of digits shown in italics, typed back exactly.</summary>
public sealed class CaptchaSimpleCode : Puzzle
{
    public InputField? inputField;
    public Text? codeText;
    public string code = "";
    public CodeSettings settings = new();

    public override string Answer => inputField?.Text ?? "";

    protected override void Awake()
    {
        base.Awake();
        inputField?.OnValueChanged.AddListener(_ => Check());
        Refresh();
    }

    public void Refresh()
    {
        code = CaptchaPuzzles.Code(NextSeed(), settings.codeLength);
        // Only the label gets the italic tags; code stays plain for the comparison.
        if (codeText is not null) codeText.Value = settings.textTemplate.Replace("{code}", "<i>" + code + "</i>", StringComparison.Ordinal);
        inputField?.SetTextWithoutNotify("");
        isPrepared = false;
    }

    /// <summary>
    /// Compared as text, so leading zeros count: "0123" is not matched by "123".
    /// </summary>
    public void Check() => isPrepared = (inputField?.Text ?? "") == code;
}
