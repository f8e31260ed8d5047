using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: pops a dialog in from below its size, overshooting a little before it settles.</summary>
public sealed class DialogAnimation : Behaviour
{
    private const float mOffset = 0.15f;

    public float delay;
    public float speed = 6f;
    public float initialOffset = 0.6f;

    public Vector3 realDefaultScale;
    public Vector3 defaultScale;
    public Vector3 initialScale;
    public bool start;

    protected override void Awake() => realDefaultScale = Transform.LocalScale;

    protected override void OnEnable()
    {
        defaultScale = Transform.LocalScale + new Vector3(mOffset);
        initialScale = defaultScale - new Vector3(initialOffset);
        Transform.LocalScale = initialScale;
        Invoke(Begin, delay);
    }

    protected override void FixedUpdate()
    {
        if (!start) return;
        var scale = Transform.LocalScale;
        var left = defaultScale - scale;
        var distance = left.Length();
        var maxStep = speed * Time.DeltaTime;
        Transform.LocalScale = distance <= maxStep ? defaultScale : scale + left * (maxStep / distance);
        // Arrived at the overshoot: from now on head for the dialog's own scale.
        if (Transform.LocalScale == defaultScale) defaultScale = realDefaultScale;
    }

    protected override void OnDisable()
    {
        Transform.LocalScale = defaultScale;
        StopAllCoroutines();
        start = false;
    }

    private void Begin() => start = true;
}
