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

    /// <summary>
    /// Delivers the messages waiting for this device to the handlers: now, or at a later drain of the
    /// main thread when the database keeps the worker longer than the main thread waits.
    /// </summary>
    public void PollNow()
    {
        lock (gate)
        {
            if (polling || stopped || messageReceived is null) return;
            polling = true;
        }
        if (app.Faults.Snapshot(CloudService.Messaging).ToException(CloudService.Messaging) is not null)
        {
            lock (gate) polling = false;
            return;
        }
        var poll = new Poll();
        app.Dispatcher.Background(() =>
        {
            var received = new List<CloudMessage>();
            try
            {
                foreach (var pending in app.Backend.Events.PendingMessages(Token))
                {
                    received.Add(new CloudMessage
                    {
                        MessageId = pending.MessageId,
                        Notification = pending.Notification,
                        Data = pending.Data,
                        NotificationOpened = pending.MessageId <= launchCutoff,
                    });
                    app.Backend.Events.MarkDelivered(Token, pending.MessageId);
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or Microsoft.Data.Sqlite.SqliteException)
            {
                // What was marked delivered is handed over; the rest waits for the next poll.
            }
            lock (poll)
            {
                poll.Received = received;
                if (!poll.Abandoned) return;
            }
            app.Raise(() => Deliver(received));
        });
        List<CloudMessage>? now;
        lock (poll)
        {
            now = poll.Received;
            poll.Abandoned = now is null;
        }
        if (now is not null) Deliver(now);
    }

    sealed class Poll
    {
        public List<CloudMessage>? Received;
        public bool Abandoned;
    }

    void Deliver(List<CloudMessage> received)
    {
        try
        {
            foreach (var message in received)
            {
                EventHandler<MessageReceivedEventArgs>? handlers;
                lock (gate) handlers = stopped ? null : messageReceived;
                handlers?.Invoke(this, new MessageReceivedEventArgs(message));
            }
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
