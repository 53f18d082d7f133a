using Platform.Core.Scenes;

namespace Platform.Core.Cloning;

/// <summary>
/// Makes independent copies of engine objects. A scene object is copied with its whole subtree
/// (names, active flags, layers, tags, flags, transform or rect values, components with their stored
/// fields), built outside any scene and then added to its place, so creation and enable steps run as
/// they do for a loaded scene. References into the copied subtree point to the copies; references
/// outside it are kept. Fields that are not stored start at their constructor defaults.
/// </summary>
static class ObjectCloner
{
    public static T Clone<T>(T original, SceneObject? parent)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        Runtime.CheckMainThread();
        if (!EngineObject.IsAlive(original))
            throw new ArgumentException($"The object '{original.Name}' ({original.GetType().Name}) has been destroyed and cannot be cloned.", nameof(original));
        if (parent is not null && !EngineObject.IsAlive(parent))
            throw new ArgumentException($"Cannot clone '{original.Name}' under the destroyed object '{parent.Name}'.", nameof(parent));
        return original switch
        {
            SceneObject sceneObject => (T)(EngineObject)CloneHierarchy(sceneObject, parent).Root,
            Component component => (T)(EngineObject)CloneHierarchy(component.SceneObject, parent).Map.CopyOf(component),
            DataAsset asset => (T)(EngineObject)CloneAsset(asset),
            TextAsset text => (T)(EngineObject)new TextAsset(text.Bytes) { Name = text.Name, Flags = text.Flags },
            _ => throw new ArgumentException($"Objects of type {original.GetType().FullName} cannot be cloned.", nameof(original)),
        };
    }

    static (SceneObject Root, CloneMap Map) CloneHierarchy(SceneObject original, SceneObject? parent)
    {
        var map = new CloneMap();
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyObject(original, map, copies);
        try
        {
            foreach (var (source, copy) in copies)
                map.CopyStoredFields(source, copy);
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        Place(root, parent);
        return (root, map);
    }

    /// <summary>Copies the object and its subtree, components included but without their field values yet.</summary>
    static SceneObject CopyObject(SceneObject original, CloneMap map, List<(Component, Component)> copies)
    {
        var copy = new SceneObject(original.Name, scene: null) { Layer = original.Layer, Tag = original.Tag, Flags = original.Flags };
        map.Add(original, copy);
        try
        {
            if (!original.ActiveSelf)
                copy.SetActive(false);
            CopyPlacement(original.Transform, copy);
            foreach (var component in original.Components)
            {
                if (!EngineObject.IsAlive(component))
                    continue;
                var componentCopy = copy.AddComponent(component.GetType());
                if (component is Behaviour behaviour)
                    ((Behaviour)componentCopy).Enabled = behaviour.Enabled;
                map.Add(component, componentCopy);
                copies.Add((component, componentCopy));
            }
            foreach (var child in original.Children)
            {
                if (EngineObject.IsAlive(child))
                    CopyObject(child, map, copies).SetParent(copy, keepWorldPlacement: false);
            }
        }
        catch
        {
            EngineObject.DestroyImmediate(copy);
            throw;
        }
        return copy;
    }

    static void CopyPlacement(Transform source, SceneObject target)
    {
        var transform = source is RectTransform ? target.UseRectTransform() : target.Transform;
        transform.LocalPosition = source.LocalPosition;
        transform.LocalRotation = source.LocalRotation;
        transform.LocalScale = source.LocalScale;
        if (source is RectTransform sourceRect && transform is RectTransform rect)
        {
            rect.AnchorMin = sourceRect.AnchorMin;
            rect.AnchorMax = sourceRect.AnchorMax;
            rect.Pivot = sourceRect.Pivot;
            rect.SizeDelta = sourceRect.SizeDelta;
        }
    }

    /// <summary>Adds the built copy to the parent, or to the root of the active scene, and activates it there.</summary>
    static void Place(SceneObject root, SceneObject? parent)
    {
        if (parent is not null)
        {
            root.SetParent(parent, keepWorldPlacement: false);
            return;
        }
        var scene = SceneManager.ActiveSceneForNewObjects();
        scene.AddRoot(root);
        root.SetSceneRecursive(scene);
        root.RefreshActivation();
    }

    static DataAsset CloneAsset(DataAsset original)
    {
        var copy = (DataAsset)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
        copy.Name = original.Name;
        copy.Flags = original.Flags;
        var map = new CloneMap();
        map.Add(original, copy);
        map.CopyStoredFields(original, copy);
        copy.OnAfterDeserialize();
        return copy;
    }
}
