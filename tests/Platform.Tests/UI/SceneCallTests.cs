/*
 * Loads small scene documents in which a button and an input field call methods of a Switchboard
 * component, then fires them and reads what the board heard and what was logged. SceneWith builds
 * the document and Call builds one entry of a call list, both pointing at the board by its
 * component id 10. The tests reach the objects by their order in the document: board, button,
 * field.
 */
using Platform.Core.Logging;
using Platform.Core;
using Platform.Tests.Fixtures;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class SceneCallTests : EngineTestBase
{
    /// <summary>
    /// The click entries go in as raw JSON, so several can be joined with commas, while the submit
    /// method is a bare name put in quotes here.
    /// </summary>
    static string SceneWith(string clickMethods, string submitMethod) => $$"""
        {
          "objects": [
            { "id": 1, "name": "Board", "components": [ { "id": 10, "type": "Platform.Tests.Fixtures.Switchboard" } ] },
            { "id": 2, "name": "Press", "components": [
                { "id": 20, "type": "Platform.UI.Button", "fields": {
                    "onClick": [ {{clickMethods}} ] } } ] },
            { "id": 3, "name": "Entry", "components": [
                { "id": 30, "type": "Platform.UI.InputField", "fields": {
                    "onSubmit": [ { "target": { "ref": 10 }, "method": "{{submitMethod}}" } ] } } ] }
          ]
        }
        """;

    static string Call(string method) => $$"""{ "target": { "ref": 10 }, "method": "{{method}}" }""";

    [Fact]
    public void AClickCallsTheWiredMethodsInOrderAfterTheCodeListenersAndSubmitPassesTheText()
    {
        var scene = LoadSceneDocument(SceneWith(Call("Ring") + ", " + Call("Ring"), "Take"));
        var board = scene.RootObjects[0].GetComponent<Switchboard>()!;
        var button = scene.RootObjects[1].GetComponent<Button>()!;
        // Added after the wired calls were loaded, yet expected to run before them.
        button.AddListener(() => board.Heard.Add("code"));

        button.Click();
        Assert.Equal(["code", "ring", "ring"], board.Heard);

        var input = new ScriptedUIInput();
        // The scene has no canvas to click on, so the field is selected directly.
        UIEventDispatcher.Install(input).SetSelected(scene.RootObjects[2]);
        input.Type("tag-7");
        Frame();
        input.PressSubmit();
        Frame();
        Assert.Equal("take:tag-7", board.Heard[^1]);
    }

    [Fact]
    public void AButtonCallCanPassTheTextOfAnInputField()
    {
        // The textFrom reference names the input field component, whose text at the time of the
        // click becomes the argument.
        var wired = """{ "target": { "ref": 10 }, "method": "Take", "textFrom": { "ref": 30 } }""";
        var scene = LoadSceneDocument(SceneWith(wired, "Take"));
        var board = scene.RootObjects[0].GetComponent<Switchboard>()!;
        scene.RootObjects[2].GetComponent<InputField>()!.Text = "beta";

        scene.RootObjects[1].GetComponent<Button>()!.Click();

        Assert.Equal(["take:beta"], board.Heard);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Count")]
    [InlineData("Take")]
    [InlineData("StopAllRoutines")]
    [InlineData("Awake")]
    public void OnlyPublicScriptMethodsOfTheRightShapeCanBeWiredAndARefusalIsLoggedOnce(string method)
    {
        var scene = LoadSceneDocument(SceneWith(Call(method), "Take"));
        var board = scene.RootObjects[0].GetComponent<Switchboard>()!;
        var button = scene.RootObjects[1].GetComponent<Button>()!;

        button.Click();
        button.Click();

        Assert.Empty(board.Heard);
        // The second click must add no further error. The submit wiring to Take is valid, so the
        // button accounts for the only one.
        var refusal = Assert.Single(Log.Lines, l => l.Channel == LogChannel.Error);
        Assert.Contains($"'{method}()'", refusal.Line);
        Assert.Contains("Switchboard", refusal.Line);
    }

    [Fact]
    public void AFailingMethodIsLoggedAndTheNextWiredCallStillRuns()
    {
        var scene = LoadSceneDocument(SceneWith(Call("Fail") + ", " + Call("Ring"), "Take"));
        var board = scene.RootObjects[0].GetComponent<Switchboard>()!;

        // The exception must not escape from Click, or the test would end here.
        scene.RootObjects[1].GetComponent<Button>()!.Click();

        Assert.Equal(["ring"], board.Heard);
        Assert.Contains(Log.Lines, l => l.Channel == LogChannel.Error && l.Line.Contains("switchboard down"));
    }
}
