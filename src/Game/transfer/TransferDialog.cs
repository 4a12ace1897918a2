using System.Collections;
using Brightvale.Engine.Net;
using Brightvale.Engine.Timing;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Transfer;

/// <summary>
/// A dialog that runs transfer requests: the 10 s check they run under, and the rule that a request
/// is given up (cancelled) when its check times out or its dialog goes.
/// </summary>
public abstract class TransferDialog : DialogBase
{
    readonly List<WebRequest> running = new();
    readonly HashSet<WebRequest> timedOut = new();

    /// <summary>Keeps a request so that it is cancelled if the dialog goes before it ends.</summary>
    protected WebRequest Track(WebRequest request)
    {
        running.RemoveAll(r => r.IsDone);
        running.Add(request);
        return request;
    }

    /// <summary>True when the request's check reached its limit; its reply is never read.</summary>
    protected bool TimedOut(WebRequest request) => timedOut.Contains(request);

    /// <summary>
    /// Waits for the request, looking once a frame, for at most <paramref name="limit"/> wall-clock
    /// seconds (a paused game does not stop the clock, nor does a slow machine's frame clamp stretch
    /// it). A request that ends in the frame the limit
    /// is reached counts as ended. On the limit: the request is cancelled, the time-out dialog opens
    /// under "Canvas" and <see cref="OnTimeOut"/> treats this dialog.
    /// </summary>
    public IEnumerator CheckTimeOut(WebRequest request, float limit)
    {
        double requestTime = Time.WallTime;
        while (!request.IsDone && Time.WallTime - requestTime < limit) yield return null;
        if (!request.IsDone)
        {
            timedOut.Add(request);
            request.Cancel();
            Open(DialogTimeOutError.TemplatePath);
            OnTimeOut();
        }
        yield return null;
    }

    /// <summary>What a time-out does to this dialog.</summary>
    protected abstract void OnTimeOut();

    protected override void OnDestroy()
    {
        foreach (var r in running)
            if (!r.IsDone) r.Cancel();
        running.Clear();
        base.OnDestroy();
    }
}
