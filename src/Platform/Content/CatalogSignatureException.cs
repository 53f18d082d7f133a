namespace Platform.Content;

/// <summary>
/// A remote catalog refused: its signature is missing or does not verify, its id is not the package's,
/// an asset lacks its digest, or it is older than the rollback floor. Nothing of it was used or cached;
/// the refusal was logged as one error line.
/// </summary>
public sealed class CatalogSignatureException(string message, Exception? inner = null) : Exception(message, inner);
