using System.Numerics;
using Tivoka.Engine;

namespace Gatekit;

/// <summary>The settings of a slider puzzle.</summary>
[Serializable]
public sealed class SliderSettings
{
    public bool resetOnRelease;
    public bool lockOnSuccess = true;
}

/// <summary>
/// Captcha: a handle (this object) dragged along its track to the right end. A track no wider than
/// the handle leaves it nowhere to go: it then stays at the left end, at progress 0, instead of
/// dividing by its zero travel.
/// </summary>
public sealed class CaptchaSlider : Puzzle, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? sliderBar;
    public float m_Progress;
    public SliderSettings settings = new();

    private RectTransform? _rect;
    private bool _warned;
    /// <summary>Back to the left end as soon as the track has its width (the layout runs after the copy wakes).</summary>
    private bool _toLeft;

    public override string Answer => "";

    /// <summary>Half of the handle's travel: from −R at the left end to +R at the right.</summary>
    public float Reach => sliderBar is null || _rect is null ? 0 : (sliderBar.Rect.Width - _rect.Rect.Width) / 2;

    public float Progress
    {
        get
        {
            var reach = Reach;
            if (reach <= 0 || _rect is null)
            {
                if (!_warned && sliderBar is not null) Debug.LogWarning("[Captcha] slider track is no wider than its handle");
                _warned = true;
                return 0;
            }
            return (_rect.AnchoredPosition.X * 100 / reach + 100) / 200 * 100;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _rect = (RectTransform)Transform;
        captcha?.captchaEvents.onCaptchaSuccessEvent.AddListener(() =>
        {
            if (GetComponent<Image>() is { } image) image.Color = new Color(0, 1, 0, 1);
        });
        Refresh();
    }

    /// <summary>Back to the left end.</summary>
    public void Refresh()
    {
        NextSeed();
        MoveTo(float.NegativeInfinity);
        _toLeft = true;
        isPrepared = false;
    }

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (captcha is { Success: true } && settings.lockOnSuccess) return;
        _toLeft = false;
        // The pointer moves in window pixels; the handle in the canvas units of its parent.
        var scale = Transform.Parent?.LossyScale.X is > 0 and var s ? s : 1;
        MoveTo((_rect?.AnchoredPosition.X ?? 0) + eventData.Delta.X / scale);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (settings.resetOnRelease && captcha is { Success: false }) MoveTo(float.NegativeInfinity);
    }

    private void MoveTo(float x)
    {
        if (_rect is null) return;
        var reach = Math.Max(0, Reach);
        _rect.AnchoredPosition = new Vector2(Math.Clamp(x, -reach, reach), _rect.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        if (_toLeft && Reach > 0)
        {
            MoveTo(float.NegativeInfinity);
            _toLeft = false;
        }
        m_Progress = Math.Clamp(Progress, 0, 100);
        if (m_Progress >= 100 && captcha is { Success: false })
        {
            isPrepared = true;
            captcha.Judge();
        }
    }
}
