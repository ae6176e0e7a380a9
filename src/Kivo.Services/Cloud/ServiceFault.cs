namespace Kivo.Services.Cloud;

/// <summary>The injected behaviour of one service: offline, slow, or refusing with a code.</summary>
public sealed class ServiceFault
{
    /// <summary>Calls fail with <see cref="CloudErrorCode.Unavailable"/>.</summary>
    public bool Offline { get; set; }

    /// <summary>Added to every call, counted on the app's real-time clock on its main thread.</summary>
    public int LatencyMilliseconds { get; set; }

    /// <summary>Calls fail with this code.</summary>
    public CloudErrorCode? Refuse { get; set; }

    /// <summary>Message of a refusal; a default text when empty.</summary>
    public string? Message { get; set; }

    public bool IsNone => !Offline && LatencyMilliseconds <= 0 && Refuse is null;

    public ServiceFault Clone() => new() { Offline = Offline, LatencyMilliseconds = LatencyMilliseconds, Refuse = Refuse, Message = Message };

    /// <summary>The error this fault turns a call into, or null when the call goes through.</summary>
    public CloudException? ToException(CloudService service)
    {
        if (Offline) return new CloudException(CloudErrorCode.Unavailable, $"The {service} service is unavailable (offline).");
        if (Refuse is { } code) return new CloudException(code, string.IsNullOrEmpty(Message) ? $"The {service} service refused the request: {code}." : Message);
        return null;
    }
}
