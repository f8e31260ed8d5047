using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell service "~TasksLink": adds a tasks row, cloned from the support row, to the in-game menu.</summary>
public sealed class TasksLink : Behaviour
{
    public const string Caption = "Задания";
    public const string RowName = "TasksRow";
    public const string CloneFrom = "Поддержка";
    public const int Place = 1;
    public const float TryInterval = 0.5f;
    public const int MaxTries = 120;

    private static Sprite? _icon;

    private float _next;
    private int _tries;

    /// <summary>The tasks page of the game site.</summary>
    public static string Url => ApiBase.Page("/lk/tasks/");

    /// <summary>Creates the hidden object that carries the link for the whole run.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<TasksLink>("~TasksLink");

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        if (now < _next) return;
        _next = now + TryInterval;
        _tries++;
        // Done or given up: the menu gets no more looks this run.
        if (TryBuild() || _tries >= MaxTries) Enabled = false;
    }

    private static bool TryBuild()
    {
        var label = Array.Find(FindObjectsOfType<Text>(true), static t => t.Value.Trim() == CloneFrom);
        var row = label?.GetComponentInParent<Button>(true)?.GameObject;
        if (row is null || row.Transform.Parent is not RectTransform list) return false;
        if (list.Find(RowName) is not null) return true;

        var place = Math.Min(Place, list.ChildCount - 1);
        var clone = Instantiate(row, list);
        clone.Name = RowName;
        clone.SetActive(true);
        clone.Transform.SetSiblingIndex(place);
        var caption = clone.GetComponentInChildren<Text>(true);
        if (caption is not null) caption.Value = Caption;
        var icon = Array.Find(clone.GetComponentsInChildren<Image>(true), i => i.GameObject != clone);
        if (icon is not null)
        {
            icon.Sprite = _icon ??= TasksIcon.Create();
            icon.Color = Color.White;
            icon.PreserveAspect = true;
        }
        foreach (var button in clone.GetComponentsInChildren<Button>(true))
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Open);
        }
        Relay(list);
        Debug.Log("[Tasks] строка меню добавлена, соседей в списке " + list.ChildCount);
        return true;
    }

    private static void Open() => WebLink.Open(Url);

    /// <summary>Spaces the rows of a hand-placed list evenly again, so the clone does not sit on top of its source.</summary>
    private static void Relay(RectTransform list)
    {
        if (list.GetComponent<VerticalLayoutGroup>() is not null || list.GetComponent<GridLayoutGroup>() is not null) return;
        var rows = new List<RectTransform>();
        foreach (var child in list.Children)
            if (child is RectTransform rt && rt.GetComponent<Button>() is not null) rows.Add(rt);
        if (rows.Count < 3) return;
        var top = rows[0].AnchoredPosition.Y;
        var lower = rows.FindIndex(r => r.AnchoredPosition.Y < top - 1);
        if (lower < 0) return;
        var step = (top - rows[lower].AnchoredPosition.Y) / lower;
        if (step <= 1) return;
        for (var i = 0; i < rows.Count; i++)
            rows[i].AnchoredPosition = new(rows[i].AnchoredPosition.X, top - step * i);
    }

    internal static void Reset() => _icon = null;
}
