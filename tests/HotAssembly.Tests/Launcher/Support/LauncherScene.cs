/*
 * Supplies the launcher scene as JSON text, which LauncherTestBase writes to a file and loads as
 * build index 0. Objects have ids below 100 and components ids from 100 up, and "parent" and "ref"
 * values name those ids, often before the entry they point to. Changing an id means changing its
 * references too.
 */
namespace HotAssembly.Tests.Launcher.Support;

/// <summary>The launcher scene as the app ships it: the launcher, its progress screen and the tip box, wired by reference.</summary>
public static class LauncherScene
{
    /// <summary>
    /// The $$ prefix makes doubled braces the interpolation marks, so single JSON braces stay
    /// literal; closing braces are spaced apart because two together would not be. Both arguments
    /// go in unescaped, so they must not hold quotes or backslashes. The channel has to be text
    /// that the currentChannel field, a ChannelTypeId, can be read from, such as "APKPackage". Tips
    /// starts inactive, which lets tests treat its activation as the tip being shown.
    /// </summary>
    public static string Document(string packageVersion, string channel) => $$"""
        {
          "objects": [
            { "id": 1, "name": "Launcher", "components": [
                { "id": 100, "type": "HotMain", "fields": {
                    "packageversion": "{{packageVersion}}", "currentChannel": "{{channel}}",
                    "Tips": { "ref": 2 }, "noticeText": { "ref": 101 }, "ConfirmBtn": { "ref": 102 }, "Input": { "ref": 103 } } },
                { "id": 110, "type": "UpdateLocalRes", "fields": {
                    "SliderTop": { "ref": 10 }, "UpdateWin": { "ref": 20 }, "Loading": { "ref": 21 },
                    "UpSlider": { "ref": 111 }, "textPlan": { "ref": 112 }, "textSpeed": { "ref": 113 },
                    "textshow": { "ref": 114 }, "VersionText": { "ref": 115 },
                    "guang": { "ref": 14 }, "Box": { "ref": 15 }, "Point": { "ref": 16 } } } ] },
            { "id": 2, "name": "Tips", "parent": 1, "active": false },
            { "id": 3, "name": "Notice", "parent": 2, "components": [ { "id": 101, "type": "Platform.UI.Text" } ] },
            { "id": 4, "name": "Confirm", "parent": 2, "components": [ { "id": 102, "type": "Platform.UI.Button" } ] },
            { "id": 5, "name": "Input", "parent": 2, "components": [ { "id": 103, "type": "Platform.UI.InputField" } ] },
            { "id": 10, "name": "SliderTop", "parent": 1 },
            { "id": 11, "name": "Bar", "parent": 10, "components": [ { "id": 111, "type": "Platform.UI.Image" } ] },
            { "id": 12, "name": "Plan", "parent": 10, "components": [ { "id": 112, "type": "Platform.UI.Text" } ] },
            { "id": 13, "name": "Speed", "parent": 10, "components": [ { "id": 113, "type": "Platform.UI.Text" } ] },
            { "id": 14, "name": "Guang", "parent": 10 },
            { "id": 15, "name": "Box", "parent": 10 },
            { "id": 16, "name": "Point", "parent": 10, "transform": { "position": [3, 4, 0] } },
            { "id": 20, "name": "UpdateWin", "parent": 1, "active": false },
            { "id": 21, "name": "Loading", "parent": 20, "active": false },
            { "id": 30, "name": "Caption", "parent": 1, "components": [ { "id": 114, "type": "Platform.UI.Text" } ] },
            { "id": 31, "name": "Version", "parent": 1, "components": [ { "id": 115, "type": "Platform.UI.Text" } ] }
          ]
        }
        """;
}
