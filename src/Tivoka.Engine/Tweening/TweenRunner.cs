/*
 * Advances the tweens and timers whose constructors register here through Require. Install must
 * run first; it subscribes Step to the host's LateInputPhase and makes the new, empty runner
 * current. Killing or cancelling only clears a flag, and Step later sweeps the finished entries
 * out.
 */
namespace Tivoka.Engine;

/// <summary>The running host's tweens and timers, advanced once per frame after Update.</summary>
internal sealed class TweenRunner
{
    private static TweenRunner? _current;
    private readonly List<Tween> _tweens = new();
    private readonly List<Timer> _timers = new();

    public static TweenRunner Require() =>
        _current ?? throw new InvalidOperationException("No host is running.");

    public static void Install(GameHost host)
    {
        var runner = new TweenRunner();
        _current = runner;
        host.LateInputPhase += runner.Step;
    }

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Add(Timer timer) => _timers.Add(timer);

    public int KillAll(Object target, bool complete)
    {
        int killed = 0;
        // By index: completing one may start others, which are appended and left alone.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.Targets(target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int CancelTimers(string name)
    {
        int cancelled = 0;
        // Cancel leaves the list itself unchanged, so this enumeration stays valid.
        foreach (var t in _timers)
            if (t.IsPending && t.Name == name) { t.Cancel(); cancelled++; }
        return cancelled;
    }

    public bool HasTimer(string name)
    {
        foreach (var t in _timers)
            if (t.IsPending && t.Name == name) return true;
        return false;
    }

    private void Step()
    {
        if (_tweens.Count > 0)
        {
            // Count is re-read because callbacks may append tweens; one created this frame is
            // visited but does not move yet.
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                // A throwing tween is killed without completing, so the others still advance and
                // it is not retried next frame.
                try { t.Advance(); }
                catch (Exception e) { t.Kill(); Debug.LogException(e); }
            }
            // Removing only after the loop keeps indices steady while callbacks run.
            _tweens.RemoveAll(static t => !t.IsActive);
        }
        if (_timers.Count > 0)
        {
            for (int i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                try { t.Advance(); }
                catch (Exception e) { t.Cancel(); Debug.LogException(e); }
            }
            // A timer clears IsPending before its action, so a fired one goes here.
            _timers.RemoveAll(static t => !t.IsPending);
        }
    }
}
