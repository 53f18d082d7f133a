/*
 * Parses the JSON text of an object document and turns it into typed entries for the builder,
 * without creating any scene object. Read parses the text and hands the root to ReadDocument,
 * which reads each object with its components and each asset, then checks the parent links once
 * the ids are known. The JsonValues helpers report a bad value as an InvalidValueException, and
 * Guard converts that into a DocumentException naming the document and entry. One instance serves
 * one document, because the table of claimed ids builds up during the read.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform.Core.Documents;

/// <summary>
/// Reads and checks the structure of an object document: the JSON itself, the entries, their ids, the
/// parent links and the component and asset types. Field values are checked when the document is built.
/// </summary>
sealed class DocumentReader
{
    /// <summary>
    /// Comments are allowed in the text; other departures from strict JSON, such as trailing
    /// commas, are still errors.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    readonly string documentName;
    /// <summary>
    /// Maps each claimed id to a phrase describing its owner, used in the messages about repeated
    /// ids and wrong parents.
    /// </summary>
    readonly Dictionary<int, string> idOwners = [];

    DocumentReader(string documentName)
    {
        this.documentName = documentName;
    }

    public static ObjectDocument Read(string text, string documentName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(documentName);
        JsonElement root;
        try
        {
            using var json = JsonDocument.Parse(text, Options);
            // The clone outlives the JsonDocument, which is disposed at the end of this block.
            // Entries keep their field values as elements of this clone until the document is
            // built.
            root = json.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new DocumentException(documentName, null, null, $"is not valid JSON: {e.Message}", e);
        }
        return new DocumentReader(documentName).ReadDocument(root);
    }

    ObjectDocument ReadDocument(JsonElement root)
    {
        var objects = new List<ObjectEntry>();
        var assets = new List<AssetEntry>();
        // Either list may be missing, which leaves it empty. Unknown names are refused, so a
        // misspelt list is reported instead of being ignored.
        foreach (var property in Guard(null, () => JsonValues.Properties(root, "", "a document object with \"objects\" and \"assets\" lists")))
        {
            switch (property.Name)
            {
                case "objects":
                    var index = 0;
                    foreach (var item in Guard(null, () => Items(property.Value, "objects")))
                        objects.Add(ReadObject(item, index++));
                    break;
                case "assets":
                    var assetIndex = 0;
                    foreach (var item in Guard(null, () => Items(property.Value, "assets")))
                        assets.Add(ReadAsset(item, assetIndex++));
                    break;
                default:
                    throw Fail(null, null, $"unknown property \"{property.Name}\" (a document has \"objects\" and \"assets\")");
            }
        }
        // Must wait until all entries are read: a child may come before its parent, and the
        // message for a wrong parent needs the ids of components and assets too.
        CheckParents(objects);
        return new ObjectDocument(documentName, objects, assets);
    }

    ObjectEntry ReadObject(JsonElement element, int index)
    {
        // Names the entry by position, such as "objects[3]", until its name is known.
        var label = $"objects[{index}]";
        var properties = Guard(label, () => JsonValues.Properties(element, label, "an object entry"));
        // The name is looked up ahead of the loop so that errors in the other properties can cite
        // it, wherever it stands in the entry.
        if (JsonValues.Find(properties, "name") is not { ValueKind: JsonValueKind.String } nameElement)
            throw Fail(label, "name", "every object needs a \"name\" string");
        var name = nameElement.GetString()!;

        int? id = null;
        int? parentId = null;
        var active = true;
        var layer = 0;
        string? tag = null;
        var placement = PlacementEntry.Default;
        // Needed because placement starts with a default and so can't show by itself whether one
        // was read.
        var placementSeen = false;
        var components = new List<ComponentEntry>();
        foreach (var property in properties)
        {
            var value = property.Value;
            switch (property.Name)
            {
                // Already read above; the case only keeps the name from being refused as unknown.
                case "name":
                    break;
                case "id":
                    id = Guard(name, () => JsonValues.ReadId(value, "id"));
                    ClaimId(id.Value, $"the object '{name}'", name);
                    break;
                case "parent":
                    // An explicit null means the same as leaving the parent out: the object is a
                    // root.
                    parentId = value.ValueKind == JsonValueKind.Null ? null : Guard(name, () => JsonValues.ReadId(value, "parent"));
                    break;
                case "active":
                    active = Guard(name, () => JsonValues.ReadBoolean(value, "active"));
                    break;
                case "layer":
                    layer = ReadLayer(value, name);
                    break;
                case "tag":
                    tag = Guard(name, () => JsonValues.ReadString(value, "tag"));
                    break;
                case "transform":
                case "rect":
                    if (placementSeen)
                        throw Fail(name, property.Name, "an object has either a \"transform\" or a \"rect\", not both");
                    placementSeen = true;
                    placement = Guard(name, () => ReadPlacement(value, property.Name, isRect: property.Name == "rect"));
                    break;
                case "components":
                    var componentIndex = 0;
                    foreach (var item in Guard(name, () => Items(value, "components")))
                        components.Add(ReadComponent(item, name, componentIndex++));
                    break;
                default:
                    throw Fail(name, property.Name, $"unknown property \"{property.Name}\" of an object entry");
            }
        }
        return new ObjectEntry(id, name, active, layer, tag, parentId, placement, components);
    }

    /// <summary>
    /// Accepts a layer by name or by number. A negative result from the name lookup counts as not
    /// found, and a number must lie between 0 and Layers.Count - 1.
    /// </summary>
    int ReadLayer(JsonElement value, string objectName)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var layerName = value.GetString()!;
            var named = Layers.NameToLayer(layerName);
            return named >= 0 ? named : throw Fail(objectName, "layer", $"no layer is named \"{layerName}\"");
        }
        var layer = Guard(objectName, () => JsonValues.ReadId(value, "layer"));
        return layer is >= 0 and < Layers.Count ? layer : throw Fail(objectName, "layer", string.Create(CultureInfo.InvariantCulture, $"the layer {layer} is out of range (0 to {Layers.Count - 1})"));
    }

    /// <summary>
    /// Starts from the defaults for the chosen kind and replaces one value per property, so
    /// whatever the document leaves out keeps its default. It throws InvalidValueException itself
    /// and relies on the caller's Guard to add the object's name.
    /// </summary>
    static PlacementEntry ReadPlacement(JsonElement element, string path, bool isRect)
    {
        var placement = new PlacementEntry(isRect);
        foreach (var property in JsonValues.Properties(element, path, $"a {path} object"))
        {
            var value = property.Value;
            var at = $"{path}.{property.Name}";
            // Matches the property name together with the kind of placement. Rotation and scale
            // suit both kinds, position only a transform, and the anchor and size values only a
            // rect. A "position" inside a rect therefore reaches the last arm and is refused at
            // "rect.position".
            placement = (property.Name, isRect) switch
            {
                ("position", false) => placement with { Position = JsonValues.ReadVector3(value, at) },
                ("rotation", _) => placement with { Rotation = JsonValues.ReadQuaternion(value, at) },
                ("scale", _) => placement with { Scale = JsonValues.ReadVector3(value, at) },
                ("anchorMin", true) => placement with { AnchorMin = JsonValues.ReadVector2(value, at) },
                ("anchorMax", true) => placement with { AnchorMax = JsonValues.ReadVector2(value, at) },
                ("pivot", true) => placement with { Pivot = JsonValues.ReadVector2(value, at) },
                ("anchoredPosition", true) => placement with { AnchoredPosition = JsonValues.ReadVector2(value, at) },
                ("sizeDelta", true) => placement with { SizeDelta = JsonValues.ReadVector2(value, at) },
                _ => throw new InvalidValueException(at, isRect
                    ? "unknown property of a rect (it has anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, rotation, scale)"
                    : "unknown property of a transform (it has position, rotation, scale)"),
            };
        }
        return placement;
    }

    /// <summary>
    /// Reads one component entry. Errors cite the object's name and a field path with the
    /// component's position, such as "components[1].enabled".
    /// </summary>
    ComponentEntry ReadComponent(JsonElement element, string objectName, int index)
    {
        var path = $"components[{index}]";
        var properties = Guard(objectName, () => JsonValues.Properties(element, path, "a component entry"));
        if (JsonValues.Find(properties, "type") is not { ValueKind: JsonValueKind.String } typeElement)
            throw Fail(objectName, $"{path}.type", "every component needs a \"type\" string with the full name of its type");
        // Resolved before the loop because the id, enabled and fields cases use the type, whatever
        // the order of properties in the JSON.
        var type = ResolveComponentType(typeElement.GetString()!, objectName);

        int? id = null;
        bool? enabled = null;
        JsonElement? fields = null;
        foreach (var property in properties)
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "type":
                    break;
                case "id":
                    id = Guard(objectName, () => JsonValues.ReadId(value, $"{path}.id"));
                    ClaimId(id.Value, $"the component {type.Name} of '{objectName}'", objectName);
                    break;
                case "enabled":
                    enabled = Guard(objectName, () => JsonValues.ReadBoolean(value, $"{path}.enabled"));
                    // Only false is refused for a component that is not a behaviour; true asks for
                    // nothing it lacks.
                    if (enabled == false && !typeof(Behaviour).IsAssignableFrom(type))
                        throw Fail(objectName, $"{path}.enabled", $"the component {type.FullName} is not a behaviour and cannot be disabled");
                    break;
                case "fields":
                    // Checks only that the value is an object. Its contents are read when the
                    // builder sets the fields, and the type name serves as the path in both
                    // places.
                    Guard(objectName, () => JsonValues.Expect(value, JsonValueKind.Object, "an object of field values", $"{type.Name}"));
                    fields = value;
                    break;
                default:
                    throw Fail(objectName, $"{path}.{property.Name}", $"unknown property \"{property.Name}\" of a component entry (it has type, id, enabled, fields)");
            }
        }
        return new ComponentEntry(id, type, enabled, fields);
    }

    /// <summary>
    /// Follows the same pattern as ReadComponent, but errors use the label, such as "assets[2]",
    /// even when the asset has a name, because the name is optional.
    /// </summary>
    AssetEntry ReadAsset(JsonElement element, int index)
    {
        var label = $"assets[{index}]";
        var properties = Guard(label, () => JsonValues.Properties(element, label, "an asset entry"));
        if (JsonValues.Find(properties, "type") is not { ValueKind: JsonValueKind.String } typeElement)
            throw Fail(label, "type", "every asset needs a \"type\" string with the full name of its type");
        var type = ResolveAssetType(typeElement.GetString()!, label);

        int? id = null;
        string? name = null;
        JsonElement? fields = null;
        foreach (var property in properties)
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "type":
                    break;
                case "id":
                    id = Guard(label, () => JsonValues.ReadId(value, "id"));
                    ClaimId(id.Value, $"the asset {label}", label);
                    break;
                case "name":
                    name = Guard(label, () => JsonValues.ReadString(value, "name"));
                    break;
                case "fields":
                    Guard(label, () => JsonValues.Expect(value, JsonValueKind.Object, "an object of field values", type.Name));
                    fields = value;
                    break;
                default:
                    throw Fail(label, property.Name, $"unknown property \"{property.Name}\" of an asset entry (it has type, id, name, fields)");
            }
        }
        return new AssetEntry(id, name, type, fields);
    }

    /// <summary>
    /// Only a concrete Component type from the registered script assemblies passes. A missing
    /// parameterless constructor isn't checked here; it surfaces when the builder adds the
    /// component.
    /// </summary>
    Type ResolveComponentType(string fullName, string objectName)
    {
        var type = ScriptAssemblies.FindType(fullName)
            ?? throw Fail(objectName, null, $"the component type '{fullName}' is not found in the registered script assemblies");
        if (!typeof(Component).IsAssignableFrom(type))
            throw Fail(objectName, null, $"'{fullName}' is not a component type");
        if (type.IsAbstract)
            throw Fail(objectName, null, $"the component type '{fullName}' is abstract");
        return type;
    }

    Type ResolveAssetType(string fullName, string label)
    {
        var type = ScriptAssemblies.FindType(fullName)
            ?? throw Fail(label, null, $"the asset type '{fullName}' is not found in the registered script assemblies");
        if (!typeof(DataAsset).IsAssignableFrom(type))
            throw Fail(label, null, $"'{fullName}' is not a data asset type");
        // The builder constructs listed assets without arguments, so a type that can't be made
        // that way is refused before anything is built.
        if (type.IsAbstract || !StorableType.HasParameterlessConstructor(type))
            throw Fail(label, null, $"the data asset type '{fullName}' is abstract or has no constructor without parameters");
        return type;
    }

    /// <summary>
    /// Objects, components and assets draw on one set of ids, so an object and an asset can't both
    /// use 7. TryAdd keeps the first owner, which lets the message name both.
    /// </summary>
    void ClaimId(int id, string owner, string objectName)
    {
        if (!idOwners.TryAdd(id, owner))
            throw Fail(objectName, null, $"the id {id} is used twice: by {idOwners[id]} and by {owner}");
    }

    /// <summary>
    /// Checks that each parent id names an object of this document and that following the parents
    /// comes to an end. Objects without a parent are skipped.
    /// </summary>
    void CheckParents(List<ObjectEntry> objects)
    {
        // ClaimId has already refused repeated ids, so ToDictionary finds no duplicate key.
        var byId = objects.Where(o => o.Id is not null).ToDictionary(o => o.Id!.Value);
        foreach (var entry in objects)
        {
            if (entry.ParentId is not { } parentId)
                continue;
            if (!byId.ContainsKey(parentId))
            {
                // An id known to idOwners but not to byId belongs to a component or an asset, and
                // the message then says which one.
                var what = idOwners.TryGetValue(parentId, out var owner) ? $"names {owner}, not an object" : "names no object of this document";
                throw Fail(entry.Name, "parent", $"the parent id {parentId} {what}");
            }
            var steps = 0;
            for (var ancestor = entry; ancestor.ParentId is { } next; ancestor = byId[next])
            {
                // A chain without a loop has fewer links than there are objects, so taking more
                // steps than that proves a loop. Two objects that name each other reach step 3,
                // which exceeds 2. The entry blamed is the one the walk began at, which may only
                // lead into the loop.
                if (++steps > objects.Count)
                    throw Fail(entry.Name, "parent", "the chain of parents loops back on itself");
            }
        }
    }

    /// <summary>
    /// Not an iterator method, so the check for a list runs during the call, inside the caller's
    /// Guard, and not at the first step of the loop.
    /// </summary>
    static JsonElement.ArrayEnumerator Items(JsonElement element, string path)
    {
        JsonValues.Expect(element, JsonValueKind.Array, "a list", path);
        return element.EnumerateArray();
    }

    /// <summary>
    /// Runs a read and gives a bad value its place in the document. Other exceptions pass through
    /// unchanged, including a DocumentException that already has its place.
    /// </summary>
    T Guard<T>(string? objectName, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidValueException e)
        {
            // An empty path, as used for the document root, becomes null so that the message has
            // no field part.
            throw Fail(objectName, e.Path.Length > 0 ? e.Path : null, e.Message);
        }
    }

    /// <summary>
    /// For checks that return nothing; the true is a dummy result that lets them share the
    /// conversion above.
    /// </summary>
    void Guard(string? objectName, Action read) => Guard(objectName, () =>
    {
        read();
        return true;
    });

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    DocumentException Fail(string? objectName, string? field, string problem) => new(documentName, objectName, field, problem);
}
