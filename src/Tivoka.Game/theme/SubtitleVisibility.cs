using Tivoka.Engine;

namespace Tivoka.Game.Theme;

/// <summary>Keeps its targets shown exactly while <see cref="source"/> is shown, checked after the frame's other updates.</summary>
public sealed class SubtitleVisibility : Behaviour
{
    public GameObject? source;
    public List<GameObject>? targets = new();

    protected override void LateUpdate()
    {
        if (source is null || targets is null) return;
        bool shown = source.ActiveInHierarchy;
        foreach (var target in targets)
            if (target is not null && target.ActiveSelf != shown) target.SetActive(shown);
    }
}
