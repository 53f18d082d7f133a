namespace Platform.Core;

/// <summary>A parsed object document: the scene objects of a scene or template with their components.</summary>
public sealed class ObjectDocument
{
    ObjectDocument(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Parses a document; throws <see cref="DocumentException"/> naming what is wrong.</summary>
    public static ObjectDocument Parse(string text, string documentName) => throw new NotImplementedException();

    /// <summary>
    /// Builds the document's objects outside any scene, inactive in the hierarchy, with every field set.
    /// Either everything is built or nothing is left behind.
    /// </summary>
    public IReadOnlyList<SceneObject> Build() => throw new NotImplementedException();

    /// <summary>Runs the creation and enable steps of built roots that now belong to an open scene.</summary>
    public static void Activate(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
            root.RefreshActivation();
    }
}
