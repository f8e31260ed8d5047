using System.Collections;
using Tivoka.Engine;

namespace Tivoka.App;

/// <summary>
/// Opens named pages once the game has decided its first screen, so a screenshot can show a page
/// the player would reach by tapping. The pages' parents are opened with them.
/// </summary>
public sealed class ShowPages : Behaviour
{
    /// <summary>Frames to wait: the login picks its screen in the first frame.</summary>
    private const int SettleFrames = 3;

    private IReadOnlyList<string> _names = [];

    public static void Attach(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return;
        var go = new GameObject("~ShowPages") { HideFlags = HideFlags.HideAndDontSave };
        go.AddComponent<ShowPages>()._names = names;
    }

    protected override IEnumerator StartRoutine()
    {
        for (var i = 0; i < SettleFrames; i++) yield return null;
        foreach (var name in _names)
        {
            var page = GameObject.FindIncludingInactive(name);
            if (page is null)
            {
                Debug.LogWarning("--show: нет объекта «" + name + "»");
                continue;
            }
            for (var t = page.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        }
    }
}
