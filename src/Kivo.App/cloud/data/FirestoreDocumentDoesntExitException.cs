namespace Kivo.App.cloud.data;

/// <summary>A document that was expected to exist is missing.</summary>
public sealed class FirestoreDocumentDoesntExitException : Exception
{
    public FirestoreDocumentDoesntExitException()
    {
    }
}
