/*
 * Loads one large, valid scene document and checks what comes out: hierarchy and placement, field
 * values, references, embedded assets and the order of lifecycle steps. The constructor writes the
 * two resources that the document names, and each test then loads the same Scene text afresh and
 * looks at one aspect. Expected values are tied to that text, so a change to the document usually
 * needs a matching change in several tests.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Documents;

public class SceneDocumentTests : EngineTestBase
{
    /// <summary>
    /// Objects are listed as 1, 3, 4, 2, and the first one refers to ids that come later, so
    /// references can be resolved only once the targets exist. Most integers are the smallest or
    /// largest value of their field's type, where a detour through a narrower or floating type
    /// would show. The "//" line also requires the reader to accept comments in JSON.
    /// </summary>
    const string Scene = """
        {
          // Children are listed out of id order and before their parent on purpose.
          "objects": [
            { "id": 1, "name": "Root", "layer": "UI", "tag": "Player",
              "transform": { "position": [1, 2, 3], "rotation": [0, 0.6, 0, 0.8], "scale": [2, 2, 2] },
              "components": [
                { "id": 10, "type": "Platform.Tests.Fixtures.Showcase", "fields": {
                    "flag": true, "small": 255, "signedSmall": -128, "shortValue": -32768, "unsignedShort": 65535,
                    "count": 2147483647, "unsignedCount": 4294967295,
                    "big": -9223372036854775808, "unsignedBig": 18446744073709551615,
                    "speed": 1.5, "precise": 0.1, "title": "h\u00e9llo",
                    "mood": "Angry", "moodByNumber": 1, "access": "Read, Delete",
                    "tint": "#FF800040", "size": [1, 2], "offset": [1, 2, 3], "weights": [1, 2, 3, 4], "turn": [0, 0, 0.6, 0.8],
                    "levels": [3, 1, 2], "labels": ["a", "b"], "scores": { "x": 1, "y": -2 },
                    "stats": { "health": 7, "history": [1, 2], "owner": { "ref": 2 } },
                    "corner": { "x": 4, "y": -5 },
                    "target": { "ref": 2 }, "partner": { "ref": 11 }, "anchor": { "ref": 3 }, "panel": { "ref": 4 },
                    "marker": { "ref": 12 },
                    "notes": { "asset": "Texts/Notes" }, "prefab": { "asset": "Templates/Thing" },
                    "table": { "ref": 100 }, "anyAsset": { "ref": 100 },
                    "magnitude": { "$type": "Platform.Tests.Fixtures.FixedMagnitude", "value": 2.5 },
                    "row": { "$type": "Platform.Tests.Fixtures.DamageRow", "id": 9, "damage": 4 },
                    "secret": 42, "Caption": "by property name"
                } }
              ] },
            { "id": 3, "name": "Third", "parent": 1,
              "components": [ { "id": 12, "type": "Platform.Tests.Fixtures.Marker", "fields": { "label": "m" } } ] },
            { "id": 4, "name": "Panel", "parent": 3,
              "rect": { "anchorMin": [0, 0.25], "anchorMax": [1, 0.75], "pivot": [0, 1], "anchoredPosition": [10, -20], "sizeDelta": [-5, 30] } },
            { "id": 2, "name": "Second", "parent": 1, "active": false,
              "components": [ { "id": 11, "type": "Platform.Tests.Fixtures.Showcase", "enabled": false, "fields": { "count": 5 } } ] }
          ],
          "assets": [
            { "id": 100, "name": "Abilities", "type": "Platform.Tests.Fixtures.AbilityTable", "fields": {
                "title": "T",
                "rows": {
                  "7": { "$type": "Platform.Tests.Fixtures.DamageRow", "id": 7, "damage": 12.5 },
                  "3": { "$type": "Platform.Tests.Fixtures.HealRow", "id": 3, "amount": 20,
                         "magnitude": { "$type": "Platform.Tests.Fixtures.FixedMagnitude", "value": 1.25 } }
                } } }
          ]
        }
        """;

    /// <summary>
    /// Must run before a load, because the document refers to both files. It names them by path
    /// without the extension: "Texts/Notes" stands for Texts/Notes.txt.
    /// </summary>
    public SceneDocumentTests()
    {
        Folder.Write("Texts/Notes.txt", "some notes");
        Folder.Write("Templates/Thing.json", """{ "objects": [ { "name": "Thing" } ] }""");
    }

    [Fact]
    public void LoadingBuildsTheHierarchyInDocumentOrderWithPlacement()
    {
        var scene = LoadSceneDocument(Scene);

        var root = Assert.Single(scene.RootObjects);
        Assert.Equal("Root", root.Name);
        Assert.Same(scene, root.Scene);
        // Object 3 comes before object 2 because siblings follow the document, not their ids.
        Assert.Equal(["Third", "Second"], root.Children.Select(c => c.Name));
        // The document gives the layer by name, "UI", which resolves to number 5.
        Assert.Equal(5, root.Layer);
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Quaternion(0, 0.6f, 0, 0.8f), root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);

        var second = root.Children[1];
        Assert.False(second.ActiveSelf);
        // Second is off by its own flag, while its sibling Third stays active under the same
        // parent.
        Assert.False(second.ActiveInHierarchy);
        Assert.True(root.Children[0].ActiveInHierarchy);

        var panel = Assert.Single(root.Children[0].Children);
        // An object with a "rect" entry gets a RectTransform in place of the plain Transform.
        var rect = Assert.IsType<RectTransform>(panel.Transform);
        Assert.Equal(new Vector2(0, 0.25f), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0.75f), rect.AnchorMax);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal(new Vector2(10, -20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(-5, 30), rect.SizeDelta);
        Assert.Equal("m", root.Children[0].GetComponent<Marker>()!.label);
    }

    [Fact]
    public void LoadingSetsPlainValuesOfEveryKind()
    {
        var showcase = LoadSceneDocument(Scene).RootObjects[0].GetComponent<Showcase>()!;

        Assert.True(showcase.flag);
        Assert.Equal(byte.MaxValue, showcase.small);
        Assert.Equal(sbyte.MinValue, showcase.signedSmall);
        Assert.Equal(short.MinValue, showcase.shortValue);
        Assert.Equal(ushort.MaxValue, showcase.unsignedShort);
        Assert.Equal(int.MaxValue, showcase.count);
        Assert.Equal(uint.MaxValue, showcase.unsignedCount);
        Assert.Equal(long.MinValue, showcase.big);
        Assert.Equal(ulong.MaxValue, showcase.unsignedBig);
        Assert.Equal(1.5f, showcase.speed);
        Assert.Equal(0.1, showcase.precise);
        Assert.Equal("h\u00e9llo", showcase.title);
        Assert.Equal(Mood.Angry, showcase.mood);
        // An enum may be given by number: 1 is Calm.
        Assert.Equal(Mood.Calm, showcase.moodByNumber);
        // Names separated by a comma are combined for Access. BadDocumentTests shows that Mood
        // refuses the same form.
        Assert.Equal(Access.Read | Access.Delete, showcase.access);
        // The digits of "#FF800040" are red, green, blue and alpha: FF is 255, 80 is 128, 00 is 0
        // and 40 is 64, each divided by 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), showcase.tint);
        Assert.Equal(new Vector2(1, 2), showcase.size);
        Assert.Equal(new Vector3(1, 2, 3), showcase.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), showcase.weights);
        Assert.Equal(new Quaternion(0, 0, 0.6f, 0.8f), showcase.turn);
        Assert.Equal([3, 1, 2], showcase.levels!);
        Assert.Equal(["a", "b"], showcase.labels);
        // Compared as a sequence of pairs, so the order of the keys counts too.
        Assert.Equal([new KeyValuePair<string, int>("x", 1), new("y", -2)], showcase.scores!);
        Assert.Equal(7, showcase.stats!.health);
        Assert.Equal([1, 2], showcase.stats.history);
        Assert.Equal(new GridPoint { x = 4, y = -5 }, showcase.corner);
        Assert.Equal(42, showcase.Secret);
        // Caption is stored under its property name, as "Caption" in the document.
        Assert.Equal("by property name", showcase.Caption);
    }

    [Fact]
    public void LoadingResolvesReferencesWithinTheDocumentAndToResources()
    {
        var root = LoadSceneDocument(Scene).RootObjects[0];
        var showcase = root.GetComponent<Showcase>()!;
        var third = root.Children[0];
        var second = root.Children[1];

        Assert.Same(second, showcase.target);
        Assert.Same(second, showcase.stats!.owner);
        Assert.Same(second.GetComponent<Showcase>(), showcase.partner);
        // The reference names object 3, but the field holds a Transform, so the loader hands over
        // that object's transform. The same happens with "panel" and object 4.
        Assert.Same(third.Transform, showcase.anchor);
        Assert.Same(third.Children[0].Transform, showcase.panel);
        Assert.Same(third.GetComponent<Marker>(), showcase.marker);
        Assert.Equal("some notes", showcase.notes!.Text);
        // Loading the resource again must give the very instance the field holds, not an equal
        // copy.
        Assert.Same(Resources.Load<TextAsset>("Texts/Notes"), showcase.notes);
        Assert.Equal("Thing", showcase.prefab!.Name);
        // The prefab is a template that belongs to no scene, so it does not count as active in a
        // hierarchy.
        Assert.Null(showcase.prefab.Scene);
        Assert.False(showcase.prefab.ActiveInHierarchy);
        // Two references to id 100 share one asset.
        Assert.Same(showcase.table, showcase.anyAsset);
        Assert.Equal(2.5f, showcase.magnitude!.Calculate());
        var row = Assert.IsType<DamageRow>(showcase.row);
        Assert.Equal((9, 4f), (row.id, row.damage));
    }

    [Fact]
    public void AnEmbeddedDataSetHoldsPolymorphicRowsInDocumentOrderAndRunsItsAfterDeserialiseStep()
    {
        var table = LoadSceneDocument(Scene).RootObjects[0].GetComponent<Showcase>()!.table!;

        Assert.Equal("Abilities", table.Name);
        Assert.Equal("T", table.title);
        // Rows keep document order, 7 before 3, rather than being sorted by key.
        Assert.Equal([7, 3], table.rows!.Keys);
        var damage = Assert.IsType<DamageRow>(table.rows[7]);
        var heal = Assert.IsType<HealRow>(table.rows[3]);
        Assert.Equal(12.5f, damage.damage);
        Assert.Equal(20, heal.amount);
        Assert.Equal(1.25f, heal.magnitude!.Calculate());
        // Two fields refer to the table, yet its step runs once.
        Assert.Equal(1, table.afterDeserializeCalls);
        // Only the first row sets up the table, and it saw the table already filled.
        Assert.Equal(2, damage.rowsSeenByInit);
        Assert.Equal(0, heal.initCalls);
    }

    [Fact]
    public void FieldsAreSetBeforeCreationStepsWhichRunOnceTheObjectsAreInTheScene()
    {
        var root = LoadSceneDocument(Scene).RootObjects[0];
        var showcase = root.GetComponent<Showcase>()!;
        var inactive = root.Children[1].GetComponent<Showcase>()!;

        // Awake recorded the count it saw. The document's value there, rather than a default,
        // proves that fields are set first.
        Assert.Equal(int.MaxValue, showcase.CountAtAwake);
        Assert.True(showcase.ActiveAtAwake);
        Assert.Equal(1, showcase.AwakeCount);
        Assert.True(showcase.IsActiveAndEnabled);
        // The object is inactive, so its creation step has not run, even though its fields are
        // set.
        Assert.Equal(0, inactive.AwakeCount);
        Assert.False(inactive.Enabled);
        // The asset finishes before any component wakes, and the inactive Second logs nothing.
        Assert.Equal(["OnAfterDeserialize Abilities", "Awake Root", "OnEnable Root"], LifecycleLog.Steps);
    }

    [Fact]
    public void AnInactiveObjectRunsItsCreationStepWhenActivatedAndStaysDisabledWhenItsComponentIs()
    {
        var second = LoadSceneDocument(Scene).RootObjects[0].Children[1];
        var inactive = second.GetComponent<Showcase>()!;

        // Activation triggers the creation step that loading held back.
        second.SetActive(true);

        // Awake depends on the object being active, not on the component being enabled: it ran and
        // saw the document's 5, yet the component stays disabled.
        Assert.Equal(5, inactive.CountAtAwake);
        Assert.False(inactive.IsActiveAndEnabled);
    }
}
