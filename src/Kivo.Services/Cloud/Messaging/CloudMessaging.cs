namespace Kivo.Services.Cloud;

/// <summary>
/// Push messages: this device's registration token, and the messages sent to it, received from
/// the back end's queue while a handler listens. Messages that waited while nobody listened (the
/// one that launched the app among them) are delivered once a handler is attached.
/// </summary>
public sealed class CloudMessaging
{
    readonly CloudApp app;
    readonly object gate = new();
    readonly long launchCutoff;
    EventHandler<TokenReceivedEventArgs>? tokenReceived;
    EventHandler<MessageReceivedEventArgs>? messageReceived;
    bool polling;
    bool scheduled;
    bool stopped;

    internal CloudMessaging(CloudApp app)
    {
        this.app = app;
        Token = app.Device.MessagingToken ?? CreateToken();
        app.Backend.Events.RegisterDevice(Token);
        launchCutoff = app.Backend.Events.PendingMessages(Token).LastOrDefault()?.MessageId ?? 0;
    }

    /// <summary>This device's registration token.</summary>
    public string Token { get; }

    string CreateToken()
    {
        var token = SignedToken.RandomId(40);
        app.Device.MessagingToken = token;
        return token;
    }

    public Task<string> GetTokenAsync() => app.Dispatcher.Run(CloudService.Messaging, () => Token);

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            lock (gate) tokenReceived += value;
            app.Raise(() =>
            {
                bool still;
                lock (gate) still = tokenReceived?.GetInvocationList().Contains(value) == true;
                if (still) value(this, new TokenReceivedEventArgs(Token));
            });
        }
        remove { lock (gate) tokenReceived -= value; }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (value is null) return;
            bool first;
            lock (gate)
            {
                first = messageReceived is null;
                messageReceived += value;
            }
            if (first) StartPolling();
        }
        remove { lock (gate) messageReceived -= value; }
    }

    void StartPolling()
    {
        bool start;
        lock (gate)
        {
            if (stopped) return;
            start = !scheduled;
            scheduled = true;
        }
        app.Raise(PollNow);
        if (start) ScheduleNextPoll();
    }

    // Once per poll interval (real seconds) on the main thread, for as long as the app runs.
    void ScheduleNextPoll() => app.Scheduler.PostAfter(TimeSpan.FromSeconds(app.Backend.Settings.MessagingPollSeconds), () =>
    {
        lock (gate)
        {
            if (stopped) return;
        }
        PollNow();
        ScheduleNextPoll();
    });

    /// <summary>Delivers the messages waiting for this device to the handlers now.</summary>
    public void PollNow()
    {
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (gate)
        {
            if (polling || stopped) return;
            handlers = messageReceived;
            if (handlers is null) return;
            polling = true;
        }
        try
        {
            if (app.Faults.Snapshot(CloudService.Messaging).ToException(CloudService.Messaging) is not null) return;
            foreach (var pending in app.Backend.Events.PendingMessages(Token))
            {
                var message = new CloudMessage
                {
                    MessageId = pending.MessageId,
                    Notification = pending.Notification,
                    Data = pending.Data,
                    NotificationOpened = pending.MessageId <= launchCutoff,
                };
                app.Backend.Events.MarkDelivered(Token, message.MessageId);
                handlers.Invoke(this, new MessageReceivedEventArgs(message));
            }
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            lock (gate) polling = false;
        }
    }

    internal void Stop()
    {
        lock (gate) stopped = true;
    }
}
