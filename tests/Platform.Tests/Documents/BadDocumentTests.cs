/*
 * Checks that a faulty scene document is refused with one DocumentException that names the
 * document, the object, the field and the problem, and that nothing built on the way survives. The
 * small With helpers each wrap a faulty fragment in a document that also holds a good object, and
 * BadDocuments pairs the result with the expected error. The theory puts each document in the
 * build list, loads it and compares the error. Every failing load ends in AssertNothingLeft, which
 * reads the scene manager and the fixtures' LifecycleLog. Two further tests cover a component type
 * whose assembly is not registered and a failure that comes late in the build.
 */
using System.Reflection.Emit;
using System.Reflection;
using Platform.Core.Documents;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Documents;

public class BadDocumentTests : EngineTestBase
{
    /// <summary>
    /// Full name as the loader looks it up. Error paths use the short name instead, as in
    /// "Showcase.count".
    /// </summary>
    const string ShowcaseType = "Platform.Tests.Fixtures.Showcase";

    /// <summary>An object built before the bad one, so each case also shows that it is torn down.</summary>
    const string Good = $$"""
        { "id": 1, "name": "Good", "components": [ { "id": 50, "type": "{{ShowcaseType}}", "fields": { "count": 1, "stats": { "health": 1 } } } ] }
        """;

    /// <summary>A document whose second object has a showcase with these field values.</summary>
    static string WithFields(string fields) => $$"""
        { "objects": [ {{Good}}, { "id": 2, "name": "Bad", "components": [ { "type": "{{ShowcaseType}}", "fields": {{fields}} } ] } ] }
        """;

    /// <summary>
    /// Places the entry as the only component of the second object, so errors about one of its own
    /// properties are reported under "components[0]".
    /// </summary>
    static string WithComponent(string component) => $$"""
        { "objects": [ {{Good}}, { "id": 2, "name": "Bad", "components": [ {{component}} ] } ] }
        """;

    /// <summary>
    /// The text goes in as it is, so it may hold several entries separated by commas, as the case
    /// of two objects that are each other's parent does. The first entry is objects[1], because
    /// Good takes index 0.
    /// </summary>
    static string WithObject(string obj) => $$"""{ "objects": [ {{Good}}, {{obj}} ] }""";

    /// <summary>
    /// Here the faulty part is an asset and the only object is the good one, so the error must name
    /// the asset as its object: by name when it has one, otherwise by its id or its place in the
    /// list.
    /// </summary>
    static string WithAsset(string asset) => $$"""{ "objects": [ {{Good}} ], "assets": [ {{asset}} ] }""";

    /// <summary>
    /// Each row holds the document, the expected object name, the expected field path and a part of
    /// the problem text. A null name or path means the error must carry none. Number cases sit just
    /// past a limit: 2147483648 is one above the largest Int32 and 18446744073709551616 is 2 to the
    /// power 64, while 1e39 overflows a float and 1e400 a double. For the byte-sized Mood, 256
    /// fails on range but 3 fails because no member has it. Indexes in a path count from 0, so
    /// "Showcase.offset[2]" is the third number, whereas "rows[1]" holds a dictionary key.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadDocuments => new()
    {
        // Values of the wrong kind or out of range.
        { WithFields("""{ "count": "seven" }"""), "Bad", "Showcase.count", "expected an integer, found the string \"seven\"" },
        { WithFields("""{ "count": 1.5 }"""), "Bad", "Showcase.count", "expected an integer, found the number 1.5" },
        { WithFields("""{ "count": 2147483648 }"""), "Bad", "Showcase.count", "2147483648 is out of range for Int32" },
        { WithFields("""{ "small": -1 }"""), "Bad", "Showcase.small", "-1 is out of range for Byte" },
        { WithFields("""{ "unsignedBig": 18446744073709551616 }"""), "Bad", "Showcase.unsignedBig", "out of range for UInt64" },
        { WithFields("""{ "speed": 1e39 }"""), "Bad", "Showcase.speed", "out of range for a 32-bit float" },
        { WithFields("""{ "precise": 1e400 }"""), "Bad", "Showcase.precise", "out of range for a number" },
        { WithFields("""{ "flag": 1 }"""), "Bad", "Showcase.flag", "expected true or false" },
        { WithFields("""{ "title": 3 }"""), "Bad", "Showcase.title", "expected a string" },
        { WithFields("""{ "mood": "Sleepy" }"""), "Bad", "Showcase.mood", "\"Sleepy\" is not a value of Mood" },
        { WithFields("""{ "mood": "Calm, Angry" }"""), "Bad", "Showcase.mood", "is not a value of Mood" },
        { WithFields("""{ "mood": 3 }"""), "Bad", "Showcase.mood", "3 is not a value of Mood" },
        { WithFields("""{ "mood": 256 }"""), "Bad", "Showcase.mood", "256 is out of range for Byte" },
        { WithFields("""{ "access": 8 }"""), "Bad", "Showcase.access", "8 is not a value of Access" },
        { WithFields("""{ "tint": "#12345" }"""), "Bad", "Showcase.tint", "expected a colour" },
        { WithFields("""{ "tint": [1, 1, 1, 1] }"""), "Bad", "Showcase.tint", "expected a colour" },
        { WithFields("""{ "offset": [1, 2] }"""), "Bad", "Showcase.offset", "expected a list of 3 numbers, found a list of 2" },
        { WithFields("""{ "offset": [1, 2, "z"] }"""), "Bad", "Showcase.offset[2]", "expected a number" },
        { WithFields("""{ "levels": [1, "two"] }"""), "Bad", "Showcase.levels[1]", "expected an integer" },
        { WithFields("""{ "stats": { "history": [1, 2.5] } }"""), "Bad", "Showcase.stats.history[1]", "expected an integer" },
        { WithFields("""{ "stats": { "health": 1, "health": 2 } }"""), "Bad", "Showcase.stats", "the property \"health\" appears twice" },
        { WithFields("""{ "stats": 5 }"""), "Bad", "Showcase.stats", "expected an object for a Stats" },
        { WithFields("""{ "corner": null }"""), "Bad", "Showcase.corner", "found null" },

        // Fields that do not exist or cannot be stored.
        { WithFields("""{ "nothing": 1 }"""), "Bad", "Showcase.nothing", "has no field 'nothing'" },
        { WithFields("""{ "$type": "Platform.Tests.Fixtures.Showcase" }"""), "Bad", "Showcase.$type", "has no field '$type'" },
        { WithFields("""{ "awakeCount": 1 }"""), "Bad", "Showcase.awakeCount", "not public and not marked [Serialized]" },
        { WithFields("""{ "fixedValue": 1 }"""), "Bad", "Showcase.fixedValue", "read-only" },
        { WithFields("""{ "shared": 1 }"""), "Bad", "Showcase.shared", "static" },
        { WithFields("""{ "transientValue": 1 }"""), "Bad", "Showcase.transientValue", "[NonSerialized]" },
        { WithFields("""{ "callback": null }"""), "Bad", "Showcase.callback", "its type System.Action cannot be stored" },
        { WithFields("""{ "optional": 3 }"""), "Bad", "Showcase.optional", "cannot be stored" },
        { WithFields("""{ "stats": { "missing": 1 } }"""), "Bad", "Showcase.stats.missing", "has no field 'missing'" },

        // References and the types that values name.
        { WithFields("""{ "target": { "ref": 99 } }"""), "Bad", "Showcase.target", "no object, component or asset of this document has the id 99" },
        { WithFields("""{ "partner": { "ref": 2 } }"""), "Bad", "Showcase.partner", "the id 2 names the object 'Bad', which does not fit a field of type Showcase" },
        { WithFields("""{ "panel": { "ref": 1 } }"""), "Bad", "Showcase.panel", "which does not fit a field of type RectTransform" },
        { WithFields("""{ "table": { "ref": 50 } }"""), "Bad", "Showcase.table", "the id 50 names the component Showcase of 'Good', which does not fit a field of type AbilityTable" },
        { WithFields("""{ "target": { "ref": 1, "extra": 2 } }"""), "Bad", "Showcase.target", "has no other properties" },
        { WithFields("""{ "notes": { "asset": "Missing/Thing" } }"""), "Bad", "Showcase.notes", "there is no resource at \"Missing/Thing\"" },
        { WithFields("""{ "magnitude": { "value": 1 } }"""), "Bad", "Showcase.magnitude", "is an interface: name the concrete type with \"$type\"" },
        { WithFields("""{ "row": { "id": 1 } }"""), "Bad", "Showcase.row", "is abstract" },
        { WithFields("""{ "magnitude": { "$type": "Platform.Tests.Fixtures.UnmarkedMagnitude" } }"""), "Bad", "Showcase.magnitude", "neither a data asset nor a [Serializable] class" },
        { WithFields("""{ "row": { "$type": "Platform.Tests.Fixtures.FixedMagnitude" } }"""), "Bad", "Showcase.row", "does not fit a field of type Platform.Tests.Fixtures.AbilityRow" },
        { WithFields("""{ "row": { "$type": "System.Diagnostics.Process" } }"""), "Bad", "Showcase.row", "the type 'System.Diagnostics.Process' is not found in the registered script assemblies" },
        { WithFields("""{ "row": { "$type": "Platform.Tests.Fixtures.NoSuchRow" } }"""), "Bad", "Showcase.row", "is not found in the registered script assemblies" },
        { WithFields("""{ "marker": { "$type": "Platform.Tests.Fixtures.Marker" } }"""), "Bad", "Showcase.marker", "cannot be written inline" },
        { WithFields("""{ "prefab": { } }"""), "Bad", "Showcase.prefab", "a SceneObject cannot be written inline" },
        { WithFields("""{ "anyAsset": { "$type": "Platform.Tests.Fixtures.FailingTable" } }"""), "Bad", "Showcase.anyAsset", "the after-deserialise step of Platform.Tests.Fixtures.FailingTable failed: the table is inconsistent" },

        // Component entries.
        { WithComponent("""{ "type": "Game.Nope" }"""), "Bad", null, "the component type 'Game.Nope' is not found in the registered script assemblies" },
        { WithComponent("""{ "type": "System.Diagnostics.Process" }"""), "Bad", null, "the component type 'System.Diagnostics.Process' is not found in the registered script assemblies" },
        { WithComponent("""{ "type": "Platform.Core.Scenes.SceneManager" }"""), "Bad", null, "'Platform.Core.Scenes.SceneManager' is not a component type" },
        { WithComponent("""{ "type": "Platform.Tests.Fixtures.PlainRow" }"""), "Bad", null, "'Platform.Tests.Fixtures.PlainRow' is not a component type" },
        { WithComponent("""{ "type": "Platform.Core.Behaviour" }"""), "Bad", null, "the component type 'Platform.Core.Behaviour' is abstract" },
        { WithComponent("""{ "type": "Platform.Tests.Fixtures.ThrowingComponent" }"""), "Bad", null, "could not be created: refuses to be built" },
        { WithComponent("""{ "type": "Platform.Tests.Fixtures.Marker", "enabled": false }"""), "Bad", "components[0].enabled", "is not a behaviour and cannot be disabled" },
        { WithComponent("""{ "type": "Platform.Tests.Fixtures.Marker", "enable": true }"""), "Bad", "components[0].enable", "unknown property \"enable\"" },
        { WithComponent("""{ "id": 1, "type": "Platform.Tests.Fixtures.Marker" }"""), "Bad", null, "the id 1 is used twice" },
        { WithComponent("""{ "fields": { } }"""), "Bad", "components[0].type", "every component needs a \"type\"" },

        // Object entries and the hierarchy.
        { WithObject("""{ "id": 2, "name": "Bad", "parent": 77 }"""), "Bad", "parent", "the parent id 77 names no object of this document" },
        { WithObject("""{ "id": 2, "name": "Bad", "parent": 50 }"""), "Bad", "parent", "names the component Showcase of 'Good', not an object" },
        { WithObject("""{ "id": 2, "name": "Bad", "parent": 3 }, { "id": 3, "name": "Other", "parent": 2 }"""), "Bad", "parent", "the chain of parents loops back on itself" },
        { WithObject("""{ "id": 2, "name": "Bad", "parent": 2 }"""), "Bad", "parent", "the chain of parents loops back on itself" },
        { WithObject("""{ "id": 1, "name": "Bad" }"""), "Bad", null, "the id 1 is used twice: by the object 'Good' and by the object 'Bad'" },
        { WithObject("""{ "id": 2, "name": "Bad", "postion": [0, 0, 0] }"""), "Bad", "postion", "unknown property \"postion\"" },
        { WithObject("""{ "id": 2, "name": "Bad", "transform": { }, "rect": { } }"""), "Bad", "rect", "either a \"transform\" or a \"rect\"" },
        { WithObject("""{ "id": 2, "name": "Bad", "transform": { "rotation": [0, 0, 1] } }"""), "Bad", "transform.rotation", "expected a list of 4 numbers, found a list of 3" },
        { WithObject("""{ "id": 2, "name": "Bad", "transform": { "sizeDelta": [1, 1] } }"""), "Bad", "transform.sizeDelta", "unknown property of a transform" },
        { WithObject("""{ "id": 2, "name": "Bad", "layer": 32 }"""), "Bad", "layer", "the layer 32 is out of range (0 to 31)" },
        { WithObject("""{ "id": 2, "name": "Bad", "layer": "Nowhere" }"""), "Bad", "layer", "no layer is named \"Nowhere\"" },
        { WithObject("""{ "id": 2, "name": "Bad", "active": "yes" }"""), "Bad", "active", "expected true or false" },
        { WithObject("""{ "id": 2 }"""), "objects[1]", "name", "every object needs a \"name\" string" },

        // Embedded assets.
        { WithAsset("""{ "id": 100, "name": "Abilities", "type": "Platform.Tests.Fixtures.AbilityTable", "fields": { "rows": { "07": null } } }"""), "Abilities (asset)", "AbilityTable.rows", "the key \"07\" is not a 32-bit integer" },
        { WithAsset("""{ "id": 100, "name": "Abilities", "type": "Platform.Tests.Fixtures.AbilityTable", "fields": { "rows": { "1": { "$type": "Platform.Tests.Fixtures.PlainRow" } } } }"""), "Abilities (asset)", "AbilityTable.rows[1]", "does not fit a field of type Platform.Tests.Fixtures.AbilityRow" },
        { WithAsset("""{ "id": 100, "type": "Platform.Tests.Fixtures.FailingTable" }"""), "asset 100", null, "the after-deserialise step of Platform.Tests.Fixtures.FailingTable failed: the table is inconsistent" },
        { WithAsset("""{ "id": 100, "type": "Platform.Tests.Fixtures.Showcase" }"""), "assets[0]", null, "'Platform.Tests.Fixtures.Showcase' is not a data asset type" },
        { WithAsset("""{ "id": 100, "type": "Platform.Core.DataAsset" }"""), "assets[0]", null, "is abstract or has no constructor without parameters" },

        // The document as a whole.
        { """{ "objects": [ { "name": "A" } """, null, null, "is not valid JSON" },
        { """[ { "name": "A" } ]""", null, null, "expected a document object" },
        { """{ "objects": [ ], "scenes": [ ] }""", null, null, "unknown property \"scenes\"" },
        { """{ "objects": { } }""", null, "objects", "expected a list" },
    };

    /// <summary>
    /// Runs once for each row. To cover a new kind of fault, add a row; it needs no code here
    /// unless the expected error has another shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void ABadDocumentFailsWithOneErrorNamingThePlaceAndLeavesNothing(string document, string? objectName, string? fieldName, string problem)
    {
        // The returned path is also the name by which the error must refer to the document. The
        // scene is then loaded by its index, 0.
        var path = PutSceneInBuildList(document);

        // Throws accepts this exact exception type only, so a raw JSON, reflection or cast
        // exception that escaped the loader would fail the test.
        var error = Assert.Throws<DocumentException>(() => SceneManager.LoadScene(0));

        Assert.Equal(path, error.DocumentName);
        Assert.Equal(objectName, error.ObjectName);
        Assert.Equal(fieldName, error.FieldName);
        // Compares a part of the text, since many rows give just the telling words of a longer
        // problem.
        Assert.Contains(problem, error.Problem);
        Assert.Contains(path, error.Message);
        // The readable message has to repeat the place in quotes, not only carry it in the
        // properties. Rows without an object or a field have nothing to look for.
        if (objectName is not null)
            Assert.Contains($"'{objectName}'", error.Message);
        if (fieldName is not null)
            Assert.Contains($"'{fieldName}'", error.Message);
        // Comes after the failed load, when the good object in front of the bad one must already
        // have been torn down.
        AssertNothingLeft();
    }

    /// <summary>
    /// Loads one document twice. Only the registration changes between the two loads, so it alone
    /// decides whether the type is accepted.
    /// </summary>
    [Fact]
    public void AComponentOfAnUnregisteredAssemblyIsRefusedUntilItsAssemblyIsRegistered()
    {
        // The type is made at run time because every type compiled into this project shares the
        // test assembly, which could not be told apart from the other fixtures.
        var outsider = EmitComponentType("Unregistered.Outsider");
        // Rules out the other reason for a refusal: the type really is a component, so the first
        // load can fail only on the lookup.
        Assert.True(typeof(Component).IsAssignableFrom(outsider));
        PutSceneInBuildList(WithComponent("""{ "type": "Unregistered.Outsider" }"""));

        var error = Assert.Throws<DocumentException>(() => SceneManager.LoadScene(0));
        Assert.Contains("'Unregistered.Outsider' is not found in the registered script assemblies", error.Problem);
        AssertNothingLeft();

        // Registering the assembly is enough. The build list entry is still in place, and the
        // earlier failure must not stop the second load.
        ScriptAssemblies.Register(outsider.Assembly);
        var scene = SceneManager.LoadScene(0);
        // Root 0 is Good and root 1 is Bad, in document order; the emitted type is Bad's first
        // listed component.
        Assert.IsType(outsider, scene.RootObjects[1].Components[0]);
    }

    /// <summary>
    /// Puts the fault as late as possible, in the last field of the last component, after a parent,
    /// a child and a reference to an embedded asset.
    /// </summary>
    [Fact]
    public void ADocumentThatFailsAfterBuildingObjectsDestroysEveryObjectComponentAndAssetItMade()
    {
        // The string given for the integer field "count" is the fault. The "table" field before it
        // refers to asset 100, so the asset has to be torn down along with the objects.
        PutSceneInBuildList("""
            { "objects": [
                { "id": 1, "name": "Parent", "components": [ { "type": "Platform.Tests.Fixtures.Marker" } ] },
                { "id": 2, "name": "Child", "parent": 1, "components": [ { "type": "Platform.Tests.Fixtures.Showcase",
                    "fields": { "table": { "ref": 100 }, "count": "late failure" } } ] } ],
              "assets": [ { "id": 100, "type": "Platform.Tests.Fixtures.AbilityTable" } ] }
            """);

        Assert.Throws<DocumentException>(() => SceneManager.LoadScene(0));

        // The three are the Marker, the Showcase and the AbilityTable. The count proves that the
        // build got that far; without it, a loader that refused the document before making
        // anything would pass as well.
        Assert.Equal(3, LifecycleLog.Constructed.Count);
        AssertNothingLeft();
    }

    /// <summary>
    /// Asserts that a failed load left no scene, no living object and no trace of a lifecycle step.
    /// It relies on the fixtures entering themselves in LifecycleLog.Constructed, which is how the
    /// test reaches instances that no scene holds any more. For a document that fails before
    /// anything is built, such as invalid JSON, that list may be empty, and the check over it then
    /// passes at once.
    /// </summary>
    static void AssertNothingLeft()
    {
        Assert.Empty(SceneManager.LoadedScenes);
        Assert.Null(SceneManager.ActiveScene);
        Assert.All(LifecycleLog.Constructed, made =>
        {
            // The log keeps a reference to the instance, so the managed object still exists here;
            // IsAlive asks whether the engine counts it as destroyed.
            Assert.False(EngineObject.IsAlive(made), $"{made} is still alive");
            // A component leads to its owner, which the log does not record itself. The owner must
            // be dead too and belong to no scene. Data assets have no owner and skip this.
            if (made is Component component)
            {
                Assert.False(EngineObject.IsAlive(component.SceneObject));
                Assert.Null(component.SceneObject.Scene);
            }
        });
        // Teardown must be silent: creation steps such as Awake and OnEnable may not have run
        // before the fault was found, nor may a destroy step be logged for objects that never came
        // to life. An after-deserialise step that the log records counts as well.
        Assert.Empty(LifecycleLog.Steps);
    }

    /// <summary>
    /// Builds a public, empty subclass of Behaviour in an assembly of its own and returns the
    /// finished type. Each call defines a new assembly, so two calls with the same name give two
    /// different types.
    /// </summary>
    static Type EmitComponentType(string fullName)
    {
        // Run access keeps the assembly in memory, where its types can be instantiated without a
        // file on disk.
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("UnregisteredScripts"), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule("UnregisteredScripts");
        // Deriving from Behaviour makes the type a valid component. Behaviour is abstract, so
        // CreateType would throw if it had an abstract member, because nothing is overridden here.
        var type = module.DefineType(fullName, TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        // The loader creates components without arguments, so the type needs a public
        // parameterless constructor, which here only calls the one of Behaviour.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // Has to come last: until CreateType has run, the type is only a builder and cannot be
        // instantiated.
        return type.CreateType();
    }
}
