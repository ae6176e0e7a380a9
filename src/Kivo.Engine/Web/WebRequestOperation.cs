using System.Runtime.CompilerServices;
using Kivo.Engine.Core;

namespace Kivo.Engine.Web;

/// <summary>A sent <see cref="WebRequest"/> in flight: poll it once per frame, listen for its completion, or await it.</summary>
public sealed class WebRequestOperation
{
    Action<WebRequestOperation>? completed;

    internal WebRequestOperation(WebRequest request)
    {
        WebRequest = request;
        request.Finished += RaiseCompleted;
    }

    public WebRequest WebRequest { get; }

    /// <summary>Turns true at the start of the frame after the exchange ended (or at once on abort).</summary>
    public bool IsDone => WebRequest.IsDone;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Awaiting resumes on the main thread (through its context) once the request is done.</summary>
    public TaskAwaiter<WebRequest> GetAwaiter() => WebRequest.Completion.GetAwaiter();

    void RaiseCompleted()
    {
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (Action<WebRequestOperation> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception ex) { Log.Error("Web request completion handler failed: " + ex, this); }
        }
    }
}
