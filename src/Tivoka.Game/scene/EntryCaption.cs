using Tivoka.Engine;

namespace Tivoka.Game.Scene;

/// <summary>Onboarding page: names the shared next button's step while the page shows ("Далее", on the last page "Начать").</summary>
public sealed class EntryCaption : Behaviour
{
    public Text? label;
    public string caption = "";

    protected override void OnEnable()
    {
        if (label is not null) label.Value = caption;
    }
}
