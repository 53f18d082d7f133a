/*
 * Checks what Instantiate copies, shares and redirects when it clones scene templates, live scene
 * objects, components and data assets. The constructor writes a two-object template and its assets
 * to the test folder, creates the scene that receives the clones and loads the template, and the
 * tests then compare each clone with its source. LifecycleLog is shared static state that records
 * creation steps, so it is emptied after the setup and read after cloning. Fields come in three
 * sorts with different rules: stored values are copied deeply, references within the cloned
 * hierarchy move to the clone, and references to anything outside stay as they are.
 */
using System.Numerics;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Cloning;

public class InstantiateTests : EngineTestBase
{
    /// <summary>
    /// Window carries one field of each kind that cloning must handle. References use the ids in
    /// this document: 2 is the child object and 11 its component, and "anchor" also names 2 but
    /// receives that object's transform. Body is inactive and its component disabled, so only
    /// Window's component may run its creation steps.
    /// </summary>
    const string Template = """
        { "objects": [
            { "id": 1, "name": "Window", "layer": "UI",
              "rect": { "anchorMin": [0, 0.1], "anchorMax": [1, 0.9], "pivot": [0.2, 0.8], "anchoredPosition": [5, 6], "sizeDelta": [7, 8] },
              "components": [ { "id": 10, "type": "Platform.Tests.Fixtures.Showcase", "fields": {
                  "count": 3, "secret": 9, "labels": ["a"], "scores": { "k": 1 }, "levels": [4], "corner": { "x": 1, "y": 2 },
                  "stats": { "health": 1, "history": [1], "owner": { "ref": 2 } },
                  "target": { "ref": 2 }, "partner": { "ref": 11 }, "anchor": { "ref": 2 },
                  "notes": { "asset": "Texts/Notes" }, "table": { "asset": "Data/Table" },
                  "row": { "$type": "Platform.Tests.Fixtures.HealRow", "amount": 2,
                           "magnitude": { "$type": "Platform.Tests.Fixtures.FixedMagnitude", "value": 2 } } } } ] },
            { "id": 2, "name": "Body", "parent": 1, "active": false, "tag": "Respawn",
              "transform": { "position": [1, 2, 3] },
              "components": [ { "id": 11, "type": "Platform.Tests.Fixtures.Showcase", "enabled": false } ] } ] }
        """;

    readonly Scene scene;
    readonly SceneObject template;

    public InstantiateTests()
    {
        // The assets must be on disk before the template is loaded, because its fields refer to
        // them by path.
        Folder.Write("Texts/Notes.txt", "notes");
        Folder.Write("Data/Table.json", """
            { "assets": [ { "type": "Platform.Tests.Fixtures.AbilityTable", "fields": {
                "title": "t", "rows": { "2": { "$type": "Platform.Tests.Fixtures.DamageRow", "id": 2, "damage": 3 } } } } ] }
            """);
        Folder.Write("UI/Window.json", Template);
        scene = SceneManager.CreateScene("Main");
        template = Resources.Load<SceneObject>("UI/Window")!;
        // Comes last so that the steps asserted by the tests belong to the clone and not to the
        // setup.
        LifecycleLog.Steps.Clear();
    }

    [Fact]
    public void ACloneOfATemplateIsACopyOfItsHierarchyAtTheRootOfTheActiveScene()
    {
        var clone = EngineObject.Instantiate(template);

        Assert.NotSame(template, clone);
        Assert.Same(scene, clone.Scene);
        Assert.Contains(clone, scene.RootObjects);
        // A loaded template belongs to no scene, and cloning it must not place it in one.
        Assert.Null(template.Scene);
        // The layer name "UI" in the template is stored as number 5.
        Assert.Equal(("Window", 5), (clone.Name, clone.Layer));
        var rect = Assert.IsType<RectTransform>(clone.Transform);
        Assert.Equal((new Vector2(0, 0.1f), new Vector2(1, 0.9f)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal((new Vector2(0.2f, 0.8f), new Vector2(5, 6), new Vector2(7, 8)), (rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        var body = Assert.Single(clone.Children);
        Assert.NotSame(template.Children[0], body);
        Assert.Equal(("Body", "Respawn", false), (body.Name, body.Tag, body.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.LocalPosition);
        Assert.Same(scene, body.Scene);
        Assert.False(body.GetComponent<Showcase>()!.Enabled);
    }

    [Fact]
    public void StoredFieldsAreDeepCopiesSoChangingTheCloneLeavesTheTemplateAsItWas()
    {
        var original = template.GetComponent<Showcase>()!;
        var copy = EngineObject.Instantiate(template).GetComponent<Showcase>()!;
        // Confirms that the values arrived before they are changed, since a clone with empty
        // fields would also leave the template untouched.
        Assert.Equal((3, 9, new GridPoint { x = 1, y = 2 }), (copy.count, copy.Secret, copy.corner));

        // Changes go through each level of nesting: lists, a dictionary, an array, a nested object
        // with its own list, and a polymorphic object inside another. A shallow copy at any of
        // these levels would show up in the original below.
        copy.count = 30;
        copy.labels!.Add("b");
        copy.scores!["k"] = 10;
        copy.levels![0] = 40;
        copy.stats!.health = 10;
        copy.stats.history!.Add(2);
        ((FixedMagnitude)((HealRow)copy.row!).magnitude!).value = 20;

        Assert.Equal(3, original.count);
        Assert.Equal(["a"], original.labels);
        Assert.Equal(1, original.scores!["k"]);
        Assert.Equal([4], original.levels!);
        Assert.Equal(1, original.stats!.health);
        Assert.Equal([1], original.stats.history);
        Assert.Equal(2, ((HealRow)original.row!).magnitude!.Calculate());
    }

    [Fact]
    public void ReferencesIntoTheTemplatePointIntoTheCloneAndReferencesOutsideItAreKept()
    {
        var original = template.GetComponent<Showcase>()!;
        var clone = EngineObject.Instantiate(template);
        var copy = clone.GetComponent<Showcase>()!;
        var body = clone.Children[0];

        // These four point inside the template, directly or through the nested stats object, so
        // each must land on the matching part of the clone.
        Assert.Same(body, copy.target);
        Assert.Same(body, copy.stats!.owner);
        Assert.Same(body.Transform, copy.anchor);
        Assert.Same(body.GetComponent<Showcase>(), copy.partner);
        // Assets are not part of the cloned hierarchy, so both components share the same
        // instances.
        Assert.Same(original.notes, copy.notes);
        Assert.Same(original.table, copy.table);
    }

    [Fact]
    public void CreationStepsRunOnTheCloneAfterItsFieldsAreSetAndNeverOnTheTemplate()
    {
        var copy = EngineObject.Instantiate(template).GetComponent<Showcase>()!;

        // Holds the count as seen during Awake. 3 proves that the fields were filled in first; a
        // later copy would have left the default there.
        Assert.Equal(3, copy.CountAtAwake);
        Assert.True(copy.IsActiveAndEnabled);
        // Body is inactive, so its component adds no steps.
        Assert.Equal(["Awake Window", "OnEnable Window"], LifecycleLog.Steps);
        Assert.Equal(0, template.GetComponent<Showcase>()!.AwakeCount);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void ACloneUnderAParentKeepsItsLocalPlacementAndActivatesWithTheParent()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Transform.LocalPosition = new Vector3(100, 0, 0);
        // An inactive parent holds back the creation steps of the clone although the clone itself
        // is active. They run once the parent is switched on below.
        canvas.SetActive(false);

        var clone = EngineObject.Instantiate(template, canvas);

        Assert.Same(canvas, clone.Parent);
        Assert.Same(clone, canvas.Children[^1]);
        // The parent sits at x = 100, yet the anchored position is still (5, 6), because placement
        // is copied as local values and not adjusted to the parent.
        Assert.Equal(new Vector2(5, 6), clone.RectTransform!.AnchoredPosition);
        Assert.Empty(LifecycleLog.Steps);

        canvas.SetActive(true);

        Assert.Equal(["Awake Window", "OnEnable Window"], LifecycleLog.Steps);
    }

    [Fact]
    public void ACloneOfAComponentCopiesItsObjectAndReturnsTheCopiedComponent()
    {
        // Uses the child's component to show that only its own object is copied: the clone stands
        // at the scene root without a copy of Window above it.
        var original = template.Children[0].GetComponent<Showcase>()!;

        var copy = EngineObject.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal("Body", copy.SceneObject.Name);
        Assert.Same(scene, copy.SceneObject.Scene);
        Assert.Null(copy.SceneObject.Parent);
    }

    [Fact]
    public void ACloneOfASceneObjectKeepsReferencesToObjectsBesideIt()
    {
        var neighbour = new SceneObject("Neighbour");
        var original = new SceneObject("Original").AddComponent<Showcase>();
        original.target = neighbour;
        // A reference to itself lies inside the cloned object and must move to the copy, while the
        // neighbour lies outside and must not.
        original.partner = original;

        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<Showcase>()!;

        Assert.Same(neighbour, copy.target);
        Assert.Same(copy, copy.partner);
    }

    [Fact]
    public void ACloneOfADataAssetIsANewAssetWithCopiedFieldsAndItsAfterDeserialiseStepRun()
    {
        var table = Resources.Load<AbilityTable>("Data/Table")!;

        var copy = EngineObject.Instantiate(table);

        Assert.NotSame(table, copy);
        Assert.Equal(("Table", "t"), (copy.Name, copy.title));
        // Both the dictionary and the row in it must be new objects, with the row keeping its
        // concrete type.
        Assert.NotSame(table.rows, copy.rows);
        var row = Assert.IsType<DamageRow>(Assert.Single(copy.rows!).Value);
        Assert.NotSame(table.rows![2], row);
        Assert.Equal((2, 3f), (row.id, row.damage));
        Assert.Equal(1, table.afterDeserializeCalls);
        // The counter is copied with the other fields, so the copy starts at 1 and its own
        // after-deserialise step makes it 2. The source stays at 1.
        Assert.Equal(2, copy.afterDeserializeCalls);
    }

    [Fact]
    public void ADestroyedObjectCannotBeCloned()
    {
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);

        var error = Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(gone));

        // The name must still be readable after destruction so that the message can say which
        // object was meant.
        Assert.Contains("'Gone'", error.Message);
    }
}
