namespace Tivoka.Engine;

/// <summary>
/// The running exchange of a <see cref="WebRequest"/>: <c>yield return request.SendWebRequest();</c>
/// resumes the coroutine in the first coroutine step after the reply arrived, never in the frame it was sent.
/// </summary>
public sealed class WebRequestOperation : CustomYieldInstruction
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public override bool KeepWaiting => !Request.IsDone;

    /// <summary>Raised once on the main thread when the request finishes (or is aborted).</summary>
    public event Action<WebRequestOperation>? Completed;

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
