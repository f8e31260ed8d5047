using Tivoka.Engine;

namespace Gatekit;

/// <summary>The limits of a captcha host.</summary>
[Serializable]
public sealed class EventsSettings
{
    public int maxFails = 3;
    public int maxCaptchaResets = 2;
    public float timeoutSeconds = 30;
}

/// <summary>What a captcha host raises; listeners are added to each showing's copy, never carried by a copy.</summary>
public sealed class CaptchaEvents
{
    public readonly UiEvent onCaptchaSuccessEvent = new();
    public readonly UiEvent onTooManyFailsEvent = new();
    public readonly UiEvent onTimeoutEvent = new();
    public readonly UiEvent onTooManyResetsEvent = new();
}

/// <summary>
/// Captcha: the host on the root of a captcha template. It collects the template's puzzles, decides
/// success or failure, counts failures and runs a time-out. A round of failures
/// (<see cref="EventsSettings.maxFails"/> exceeded) counts as one reset of the puzzles, so
/// <see cref="EventsSettings.maxCaptchaResets"/> such rounds raise the last event. Once solved, the
/// time-out stops: a captcha that succeeded never times out afterwards.
/// </summary>
public sealed class Captcha : Behaviour
{
    public bool success;
    public readonly CaptchaEvents captchaEvents = new();
    public EventsSettings eventsSettings = new();
    public int currentFails;
    public int failResetCounter;
    public float counter;
    public List<Puzzle> puzzles = [];

    /// <summary>Every answer given: a confirmation, or a wrong picture picked. Raised before the answer is judged.</summary>
    public event Action? Answered;

    public bool Success
    {
        get => success;
        set => success = value;
    }

    public float CurrentFailResetCounter => failResetCounter;

    public void RegisterPuzzle(Puzzle puzzle)
    {
        if (!puzzles.Contains(puzzle)) puzzles.Add(puzzle);
    }

    /// <summary>Solved when every puzzle is; otherwise a failure. Once solved it changes nothing, but still counts as an answer given (sent again when it did not reach the service).</summary>
    public void Confirm()
    {
        Answered?.Invoke();
        Judge();
    }

    /// <summary>Judges the puzzles without counting it as an answer (the slider confirms itself every frame it is at the end).</summary>
    internal void Judge()
    {
        if (success) return;
        foreach (var puzzle in puzzles)
            if (!puzzle.isPrepared)
            {
                Fail();
                return;
            }
        captchaEvents.onCaptchaSuccessEvent.Invoke();
        success = true;
    }

    /// <summary>An answer that is an answer on its own (a picture picked), then its failure.</summary>
    internal void AnswerAndFail()
    {
        if (success) return;
        Answered?.Invoke();
        Fail();
    }

    public void Fail()
    {
        currentFails++;
        if (currentFails > eventsSettings.maxFails)
        {
            captchaEvents.onTooManyFailsEvent.Invoke();
            currentFails = 0;
            failResetCounter++;
        }
        if (failResetCounter >= eventsSettings.maxCaptchaResets)
            captchaEvents.onTooManyResetsEvent.Invoke();
    }

    protected override void Update()
    {
        if (success) return;
        counter += Time.DeltaTime;
        if (counter >= eventsSettings.timeoutSeconds)
        {
            captchaEvents.onTimeoutEvent.Invoke();
            counter = 0;
        }
    }
}
