using Platform.Core.Host;
using Platform.Core;
using TestSupport;

namespace App.Tests;

/// <summary>Runs the client in this process with its data folder in a temporary folder and its error output captured.</summary>
sealed class ClientRun : IDisposable
{
    readonly string infoServerUrl = InfoServer.URL;

    public ClientRun()
    {
        Application.Reset();
        Application.DataRoot = Folder.PathOf("data");
    }

    public TempFolder Folder { get; } = new();

    public string Errors { get; private set; } = "";

    public string Output { get; private set; } = "";

    public int Run(params string[] args)
    {
        var (output, errors) = (Console.Out, Console.Error);
        using var capturedOutput = new StringWriter();
        using var capturedErrors = new StringWriter();
        Console.SetOut(capturedOutput);
        Console.SetError(capturedErrors);
        try
        {
            return AppHost.Run(args);
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(errors);
            Output = capturedOutput.ToString();
            Errors = capturedErrors.ToString();
        }
    }

    /// <summary>Writes a settings file whose only scene is the given document, and returns the settings path.</summary>
    public string SettingsWithScene(string sceneDocument, string buildSettings = "\"infoServerUrl\": \"http://127.0.0.1:9/serverinfo\"")
    {
        Folder.Write("Scenes/first.json", sceneDocument);
        return Folder.Write("app.json", $$"""{ "title": "test", {{buildSettings}}, "scenes": [ { "name": "first", "document": "Scenes/first.json" } ] }""");
    }

    public void Dispose()
    {
        InfoServer.URL = infoServerUrl;
        Application.Reset();
        Folder.Dispose();
    }
}
