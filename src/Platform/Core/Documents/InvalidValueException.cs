namespace Platform.Core.Documents;

/// <summary>
/// A value that does not fit where it stands in a document, with the path of the field that holds it;
/// the builder turns it into a <see cref="DocumentException"/> naming the document and the object.
/// </summary>
sealed class InvalidValueException(string path, string problem) : Exception(problem)
{
    public string Path { get; } = path;
}
