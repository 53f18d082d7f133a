/*
 * Turns a checked ObjectDocument into live scene objects, components and data assets. Build runs
 * one instance per document, and Run fixes the order of the steps, which share the id table, the
 * lists of created things and the name of the entry being worked on. Objects, assets and
 * components all exist before any field is filled, and the assets' after-deserialise steps come
 * last, when the fields they may read are set. On failure, Run tears down what was made and
 * reports the entry that was current.
 */
namespace Platform.Core.Documents;

/// <summary>
/// Builds one document outside any scene: objects, hierarchy, listed assets, components, then field
/// values, then the assets' after-deserialise steps. A failure at any point destroys what was made so
/// far and surfaces as one <see cref="DocumentException"/>; no creation step has run by then, because
/// objects outside a scene are never active.
/// </summary>
sealed class DocumentBuilder
{
    readonly ObjectDocument document;
    /// <summary>
    /// Shared with the value reader. Objects, assets and components use one id space, which the
    /// document reader has already checked for repeats, so Add meets no duplicate key.
    /// </summary>
    readonly Dictionary<int, object> byId = [];
    readonly List<SceneObject> objects = [];
    readonly List<DataAsset> listedAssets = [];
    /// <summary>
    /// Holds listed assets and those the value reader reports while filling fields, each with the
    /// owner and field to blame if its after-deserialise step fails.
    /// </summary>
    readonly List<(DataAsset Asset, string Owner, string? Field)> createdAssets = [];
    readonly ValueReader values;
    /// <summary>
    /// Set before each entry is worked on, because the catch blocks in Run use it to say where a
    /// failure happened.
    /// </summary>
    string? currentObject;

    DocumentBuilder(ObjectDocument document)
    {
        this.document = document;
        // The callback reads currentObject when it is called, so an asset made inside a field is
        // credited to the entry being filled at that moment.
        values = new ValueReader(byId, (asset, path) => createdAssets.Add((asset, currentObject ?? document.Name, path)));
    }

    public static BuiltDocument Build(ObjectDocument document)
    {
        Runtime.CheckMainThread();
        return new DocumentBuilder(document).Run();
    }

    BuiltDocument Run()
    {
        try
        {
            CreateObjects();
            ArrangeHierarchy();
            CreateAssets();
            // The last step that adds ids. Moving a field step above it would stop fields from
            // referring to components listed later in the document.
            var components = AddComponents();
            SetAssetFields();
            SetComponentFields(components);
            RunAfterDeserializeSteps();
            // Objects and entries share their indexes. With parent ids null, 1 and null, the roots
            // are objects[0] and objects[2].
            var roots = document.Objects.Select((entry, i) => (entry, i)).Where(e => e.entry.ParentId is null).Select(e => objects[e.i]).ToArray();
            return new BuiltDocument(roots, listedAssets);
        }
        catch (DocumentException)
        {
            // This exception already names its place, so it is passed on without a second
            // wrapping.
            TearDown();
            throw;
        }
        catch (InvalidValueException e)
        {
            TearDown();
            throw new DocumentException(document.Name, currentObject, e.Path, e.Message, e);
        }
        catch (Exception e)
        {
            TearDown();
            throw new DocumentException(document.Name, currentObject, null, e.Message, e);
        }
    }

    void CreateObjects()
    {
        foreach (var entry in document.Objects)
        {
            currentObject = entry.Name;
            var created = new SceneObject(entry.Name, scene: null);
            objects.Add(created);
            if (!entry.Active)
                created.SetActive(false);
            created.Layer = entry.Layer;
            if (entry.Tag is not null)
                created.Tag = entry.Tag;
            entry.Placement.ApplyTo(created);
            if (entry.Id is { } id)
                byId.Add(id, created);
        }
    }

    /// <summary>Children are attached in document order, which becomes their order among siblings.</summary>
    void ArrangeHierarchy()
    {
        // Runs after all objects exist, since a child may be listed before its parent. The cast
        // holds because the reader accepts only object ids as parents.
        for (var i = 0; i < objects.Count; i++)
        {
            if (document.Objects[i].ParentId is { } parentId)
            {
                currentObject = document.Objects[i].Name;
                objects[i].SetParent((SceneObject)byId[parentId], keepWorldPlacement: false);
            }
        }
    }

    void CreateAssets()
    {
        foreach (var entry in document.Assets)
        {
            currentObject = entry.Label;
            var asset = (DataAsset)ValueReader.Construct(entry.Type, entry.Type.Name);
            asset.Name = entry.Name ?? "";
            listedAssets.Add(asset);
            createdAssets.Add((asset, entry.Label, null));
            if (entry.Id is { } id)
                byId.Add(id, asset);
        }
    }

    List<(Component Component, ComponentEntry Entry, string ObjectName)> AddComponents()
    {
        var added = new List<(Component, ComponentEntry, string)>();
        for (var i = 0; i < objects.Count; i++)
        {
            var objectEntry = document.Objects[i];
            currentObject = objectEntry.Name;
            foreach (var entry in objectEntry.Components)
            {
                Component component;
                try
                {
                    // Wrapped here rather than in Run so that the message also names the component
                    // type.
                    component = objects[i].AddComponent(entry.Type);
                }
                catch (Exception e)
                {
                    throw new DocumentException(document.Name, objectEntry.Name, null, $"the component {entry.Type.FullName} could not be created: {e.Message}", e);
                }
                // Without an enabled flag the component keeps its own default. The reader refuses
                // false for a component that is not a behaviour, while true gets this far and has
                // no effect.
                if (entry.Enabled is { } enabled && component is Behaviour behaviour)
                    behaviour.Enabled = enabled;
                if (entry.Id is { } id)
                    byId.Add(id, component);
                added.Add((component, entry, objectEntry.Name));
            }
        }
        return added;
    }

    void SetAssetFields()
    {
        // CreateAssets adds one asset per entry in order, so both lists match by index.
        for (var i = 0; i < listedAssets.Count; i++)
        {
            var entry = document.Assets[i];
            currentObject = entry.Label;
            if (entry.Fields is { } fields)
                values.SetFields(listedAssets[i], fields, entry.Type.Name);
        }
    }

    void SetComponentFields(List<(Component Component, ComponentEntry Entry, string ObjectName)> components)
    {
        foreach (var (component, entry, objectName) in components)
        {
            currentObject = objectName;
            if (entry.Fields is { } fields)
                values.SetFields(component, fields, entry.Type.Name);
        }
    }

    void RunAfterDeserializeSteps()
    {
        foreach (var (asset, owner, field) in createdAssets)
        {
            try
            {
                asset.OnAfterDeserialize();
            }
            catch (Exception e)
            {
                // Uses the owner stored with the asset, since currentObject still names the last
                // entry whose fields were set.
                throw new DocumentException(document.Name, owner, field, $"the after-deserialise step of {asset.GetType().FullName} failed: {e.Message}", e);
            }
        }
    }

    void TearDown()
    {
        // Goes through all objects, not just roots, because a failure may come before any child is
        // attached.
        foreach (var created in objects)
            EngineObject.DestroyImmediate(created);
        foreach (var created in createdAssets)
            EngineObject.DestroyImmediate(created.Asset);
    }
}
