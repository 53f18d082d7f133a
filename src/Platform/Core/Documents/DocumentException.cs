/*
 * Carries the document, object, field and problem of a failure both as separate properties and
 * joined into the message.
 */
namespace Platform.Core.Documents;

/// <summary>An object document that cannot be read, with the place where it went wrong.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string documentName, string? objectName, string? fieldName, string problem, Exception? inner = null)
        : base(Describe(documentName, objectName, fieldName, problem), inner)
    {
        DocumentName = documentName;
        ObjectName = objectName;
        FieldName = fieldName;
        Problem = problem;
    }

    public string DocumentName { get; }

    public string? ObjectName { get; }

    public string? FieldName { get; }

    public string Problem { get; }

    /// <summary>
    /// Static because it runs for the base constructor call, before the properties are set. Null
    /// parts are left out: document "level", object "Door" and no field give "Document 'level',
    /// object 'Door': " and the problem.
    /// </summary>
    static string Describe(string document, string? obj, string? field, string problem)
    {
        var place = $"Document '{document}'";
        if (obj is not null)
            place += $", object '{obj}'";
        if (field is not null)
            place += $", field '{field}'";
        return $"{place}: {problem}";
    }
}
