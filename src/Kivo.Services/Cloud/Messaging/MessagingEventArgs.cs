/*
 * Carries to CloudMessaging's event handlers the device token or one received message, fixed when
 * the object is constructed.
 */
namespace Kivo.Services.Cloud;

public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) { Token = token; }
    public string Token { get; }
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(CloudMessage message) { Message = message; }
    public CloudMessage Message { get; }
}
