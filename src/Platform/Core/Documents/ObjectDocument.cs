namespace Platform.Core.Documents;

/// <summary>
/// A parsed object document: the scene objects of a scene or template with their components, and the
/// data assets embedded in it. The JSON shape:
/// <code>
/// {
///   "objects": [
///     { "id": 1, "name": "Window", "layer": "UI", "tag": "Untagged", "active": true,
///       "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
///       "components": [ { "id": 2, "type": "Game.LoginWindow", "enabled": true,
///                         "fields": { "title": "Hello", "tint": "#FF8800FF", "button": { "ref": 3 },
///                                     "icon": { "asset": "UI/Icons/Start" }, "table": { "ref": 10 } } } ] },
///     { "id": 3, "name": "Button", "parent": 1,
///       "transform": { "position": [0, 1, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1] } }
///   ],
///   "assets": [ { "id": 10, "type": "Game.RewardTable", "name": "Rewards",
///                 "fields": { "rows": { "1": { "$type": "Game.GoldRow", "id": 1, "amount": 50 } } } } ]
/// }
/// </code>
/// Ids are shared by objects, components and assets. Object order is the order among siblings.
/// Rotations are quaternions [x, y, z, w]; colours are "#RRGGBB" or "#RRGGBBAA"; enums are names
/// (joined with ',' for flags) or defined numbers; a layer is an index or a layer name.
/// </summary>
public sealed class ObjectDocument
{
    internal ObjectDocument(string name, IReadOnlyList<ObjectEntry> objects, IReadOnlyList<AssetEntry> assets)
    {
        Name = name;
        Objects = objects;
        Assets = assets;
    }

    public string Name { get; }

    internal IReadOnlyList<ObjectEntry> Objects { get; }

    internal IReadOnlyList<AssetEntry> Assets { get; }

    /// <summary>The number of listed objects without a parent.</summary>
    internal int RootCount => Objects.Count(o => o.ParentId is null);

    /// <summary>Parses a document; throws <see cref="DocumentException"/> naming what is wrong.</summary>
    public static ObjectDocument Parse(string text, string documentName) => DocumentReader.Read(text, documentName);

    /// <summary>
    /// Builds the document's objects outside any scene, inactive in the hierarchy, with every field set.
    /// Either everything is built or nothing is left behind.
    /// </summary>
    public IReadOnlyList<SceneObject> Build() => DocumentBuilder.Build(this).Roots;

    /// <summary>Builds the objects and the listed data assets, as <see cref="Build"/> does.</summary>
    internal BuiltDocument BuildWithAssets() => DocumentBuilder.Build(this);

    /// <summary>Runs the creation and enable steps of built roots that now belong to an open scene.</summary>
    public static void Activate(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
            root.RefreshActivation();
    }
}
