using Kivo.Engine.Core;

namespace Kivo.Engine.Web;

/// <summary>Per engine: makes finished requests visible once per frame, in the early frame phase.</summary>
sealed class WebRequestPump
{
    readonly List<WebRequest> watched = new();
    readonly Logger log;

    internal WebRequestPump(EngineContext engine)
    {
        log = engine.Log;
        engine.EarlyFrame += Poll;
    }

    public int Watching => watched.Count;

    public void Watch(WebRequest request) => watched.Add(request);

    void Poll()
    {
        if (watched.Count == 0) return;
        // Completion handlers may start or abort requests; work on a snapshot.
        foreach (var request in watched.ToArray())
        {
            bool done;
            try { done = request.PollDelivered(); }
            catch (Exception ex)
            {
                log.Error("Web request completion failed: " + ex, request);
                done = true;
            }
            if (done) watched.Remove(request);
        }
    }
}
