/*
 * Attach creates a hidden object only for a non-empty string, and its start routine hands the
 * stored title and body to AndroidNotifications and logs what that returns.
 */
using System.Collections;
using Tivoka.Engine;
using Tivoka.Game.Notify;

namespace Tivoka.App;

/// <summary>Posts one notification ("title|body") two seconds after the start, to try the desktop's notification service by hand.</summary>
public sealed class TryNotify : Behaviour
{
    private const float Delay = 2f;
    private string _title = "", _body = "";

    public static void Attach(string? notify)
    {
        if (string.IsNullOrEmpty(notify)) return;
        // Only the first bar splits: "a|b|c" gives title "a" and body "b|c"; without one,
        // everything is body.
        var bar = notify.IndexOf('|');
        var go = new GameObject("~TryNotify") { HideFlags = HideFlags.HideAndDontSave };
        var probe = go.AddComponent<TryNotify>();
        (probe._title, probe._body) = bar < 0 ? ("", notify) : (notify[..bar], notify[(bar + 1)..]);
    }

    protected override IEnumerator StartRoutine()
    {
        yield return new WaitForSecondsRealtime(Delay);
        Debug.Log("TryNotify: уведомление " + AndroidNotifications.Show(_title, _body));
    }
}
