using System.Collections;
using Tivoka.Engine;

namespace Tivoka.App;

/// <summary>
/// Opens and closes named pages once the game has decided its first screen, so a screenshot can
/// show a page the player would reach by tapping. An opened page's parents are opened with it.
/// </summary>
public sealed class ShowPages : Behaviour
{
    /// <summary>Frames to wait: the login picks its screen in the first frame.</summary>
    private const int SettleFrames = 3;

    private IReadOnlyList<string> _show = [];
    private IReadOnlyList<string> _hide = [];

    public static void Attach(IReadOnlyList<string> show, IReadOnlyList<string> hide)
    {
        if (show.Count == 0 && hide.Count == 0) return;
        var go = new GameObject("~ShowPages") { HideFlags = HideFlags.HideAndDontSave };
        var pages = go.AddComponent<ShowPages>();
        pages._show = show;
        pages._hide = hide;
    }

    protected override IEnumerator StartRoutine()
    {
        for (var i = 0; i < SettleFrames; i++) yield return null;
        foreach (var name in _hide)
            Find(name, "--hide")?.SetActive(false);
        foreach (var name in _show)
            if (Find(name, "--show") is { } page)
                for (var t = page.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
    }

    private static GameObject? Find(string name, string option)
    {
        var page = GameObject.FindIncludingInactive(name);
        if (page is null) Debug.LogWarning(option + ": нет объекта «" + name + "»");
        return page;
    }
}
