/*
 * Refresh is the single entry to loading, called from OnEnable and from PlayerWithdraw.SendEvent.
 * It starts Load, which sends a "history" action to the service and hands a successful reply to
 * Fill. Fill replaces all rows with fresh copies of the prefab, and each HistoryPanel writes its
 * own item into its labels.
 */
using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Shop;

/// <summary>
/// Withdrawal: the player's past withdrawals as the service reports them, one row each in the
/// service's order; it reloads whenever it shows and after every withdrawal. A failed load keeps the
/// rows it had.
/// </summary>
public sealed class PlayerHistory : Behaviour
{
    private static readonly ApiLogLines Lines = new(static (_, error, _) => "history request error: " + error,
        "History response parse failed: ", "History response is not ours, ignoring");

    public HistoryPanel? historyPanelPrefab;
    public RectTransform? contentParent;
    public GameObject? nothingText;

    private readonly List<HistoryPanel> _histories = [];
    /// <summary>
    /// Set while a request is out, so a Refresh arriving meanwhile is dropped, not queued.
    /// </summary>
    private bool _loading;

    /// <summary>
    /// Exposes the live list, whose contents change with each Fill.
    /// </summary>
    public IReadOnlyList<HistoryPanel> Rows => _histories;

    protected override void OnEnable()
    {
        PlayerWithdraw.SendEvent += Refresh;
        Refresh();
    }

    /// <summary>
    /// Pairs with the subscription in OnEnable; without it the event would go on calling a hidden
    /// panel, and each showing would add another handler.
    /// </summary>
    protected override void OnDisable() => PlayerWithdraw.SendEvent -= Refresh;

    public void Refresh()
    {
        // An empty token means there is no player to ask about, so no request goes out.
        if (_loading || !GameObject.ActiveInHierarchy || PlayerInfo.AuthToken.Length == 0) return;
        StartCoroutine(Load());
    }

    private IEnumerator Load()
    {
        _loading = true;
        var json = ActionRequest.Build("history", ActionRequest.NewOpId(), ActionRequest.AndroidDevice);
        var call = new ApiCall<HistoryResponse>("shop_get", ApiBody.Bare(Crypto.Pack(json)), RetryPolicy.Single15, Lines, "history response: ");
        yield return call.Send();
        _loading = false;
        // A reply without a history list leaves the old rows alone, whereas an empty list reaches
        // Fill and clears them.
        if (call.Outcome == ApiOutcome.Success && call.Reply is { status: "success", history: { } items }) Fill(items);
    }

    private void Fill(List<HistoryItem> items)
    {
        foreach (var row in _histories) Destroy(row.GameObject);
        // Cleared together with the destroyed objects, so Rows never lists rows from the previous
        // load.
        _histories.Clear();
        if (historyPanelPrefab is not null && contentParent is not null)
        {
            foreach (var item in items)
            {
                var row = Instantiate(historyPanelPrefab, contentParent);
                // A copy takes over the prefab's active state, so a prefab kept switched off still
                // gives visible rows.
                row.GameObject.SetActive(true);
                row.Show(item);
                _histories.Add(row);
            }
        }
        // Depends on the rows built, and also hides the text again once a later load brings some.
        nothingText?.SetActive(_histories.Count == 0);
    }

    public sealed class HistoryResponse : ApiReply
    {
        public JsonElement? item { get; set; }
        public List<HistoryItem>? history { get; set; }
    }

    public sealed class HistoryItem
    {
        public int robux { get; set; }
        public int clicks { get; set; }
        public string? date { get; set; }
        public string? token { get; set; }
        public int orders { get; set; }
        public string? statusText { get; set; }
    }
}

/// <summary>Withdrawal: one row of the history, the withdrawal's token, its Robux and clicks, and its state.</summary>
public sealed class HistoryPanel : Behaviour
{
    /// <summary>
    /// The state label is found by this object name, so renaming it in the prefab stops the state
    /// from being written.
    /// </summary>
    public const string InProgressName = "InProgress";

    public Text? NickText;
    public Text? RobuxCountText;
    public Text? ClickCountText;

    public void Show(PlayerHistory.HistoryItem item)
    {
        if (NickText is not null) NickText.Value = item.token ?? "";
        if (RobuxCountText is not null) RobuxCountText.Value = Num.S(item.robux);
        if (ClickCountText is not null) ClickCountText.Value = Num.S(item.clicks);
        // Without a status from the service, the label keeps the text the prefab gave it.
        if (string.IsNullOrEmpty(item.statusText)) return;
        // Inactive children are searched too, and the first match is used.
        var state = Array.Find(GameObject.GetComponentsInChildren<Text>(true), static t => t.GameObject.Name == InProgressName);
        if (state is not null) state.Value = item.statusText;
    }
}
