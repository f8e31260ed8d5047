using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>Clicker: switches its object off a set time after it was switched on, returning it to its pool.</summary>
public sealed class AutoDisabler : Behaviour
{
    public float time = 0.6f;

    private bool _enabled;
    private float _timer;

    protected override void OnEnable() => _enabled = true;

    protected override void Update()
    {
        if (!_enabled) return;
        _timer += Time.DeltaTime;
        if (_timer < time) return;
        _timer = 0;
        _enabled = false;
        GameObject.SetActive(false);
    }
}
