using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the single owner of the click-balance labels.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? Instance { get; private set; }

    /// <summary>Every label that shows the click balance.</summary>
    public List<Text> clickCountTexts = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the balance and shows it.</summary>
    public static void UpdateClickCountTexts(int count)
    {
        PlayerInfo.ClickCount = count;
        SetClickCountTextsOnly(count);
    }

    public static void SetClickCountTextsOnly(int count)
    {
        if (Instance is null) return;
        var text = Num.S(count);
        foreach (var label in Instance.clickCountTexts)
            if (label is not null) label.Value = text;
    }

    internal static void Reset() => Instance = null;
}
