namespace Kivo.App.cloud;

/// <summary>A document that was expected to exist is missing.</summary>
public sealed class FirestoreDocumentDoesntExitException : Exception
{
    public FirestoreDocumentDoesntExitException()
    {
    }
}
