using Kivo.Services.Cloud;

namespace Kivo.App.cloud.data;

/// <summary>A cloud document model that remembers the document it was read from; the reference is not a stored field.</summary>
public interface IFirestoreReferable
{
    DocumentReference? documentReference { get; set; }
}
