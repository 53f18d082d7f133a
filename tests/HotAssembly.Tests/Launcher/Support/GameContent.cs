using System.Text.Json.Nodes;
using ContentBuilder;
using TestSupport;

namespace HotAssembly.Tests.Launcher.Support;

/// <summary>
/// The game's content, built by the content builder into a temporary folder: the code modules and the
/// first scene in a bundle labelled "local", built in unless <see cref="Served"/> makes it a remote LZMA
/// bundle as the sample game ships it, and optionally a remote bundle of filler bytes with the same
/// label that start-up has to download.
/// </summary>
public sealed class GameContent(TempFolder folder, string contentFolder)
{
    readonly JsonArray builtInAssets = [];
    readonly JsonArray remoteAssets = [];
    bool served;

    public const string CatalogName = "catalog_main";

    /// <summary>Adds a code module's image as a text asset at <paramref name="key"/>.</summary>
    public GameContent Module(string key, string fileName, byte[] image)
    {
        folder.WriteBytes($"{contentFolder}/modules/{fileName}.bytes", image);
        builtInAssets.Add(new JsonObject { ["key"] = key, ["file"] = $"modules/{fileName}.bytes" });
        return this;
    }

    /// <summary>Puts the modules and the scene in a remote LZMA bundle that start-up downloads and recompresses.</summary>
    public GameContent Served()
    {
        served = true;
        return this;
    }

    public GameContent FirstScene(string document = """{ "objects": [ { "name": "GameRoot" } ] }""")
    {
        folder.Write($"{contentFolder}/scenes/game.json", document);
        builtInAssets.Add(new JsonObject { ["key"] = "launcher_scenes", ["file"] = "scenes/game.json", ["kind"] = "scene" });
        return this;
    }

    public GameContent RemoteFiller(int length, int seed = 3)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        folder.WriteBytes($"{contentFolder}/filler{seed}.bin", bytes);
        remoteAssets.Add(new JsonObject { ["key"] = $"data/filler{seed}", ["file"] = $"filler{seed}.bin" });
        return this;
    }

    static long lastSequence;

    /// <summary>Builds into <paramref name="output"/>: "package" is the app package, "patch" what the patch server serves.</summary>
    public ContentBuild Build(string patchUrl, string output)
    {
        var bundles = new JsonArray();
        if (builtInAssets.Count > 0)
            bundles.Add(new JsonObject { ["name"] = "game", ["builtIn"] = !served, ["lzma"] = served, ["labels"] = new JsonArray("local"), ["assets"] = builtInAssets.DeepClone() });
        if (remoteAssets.Count > 0)
            bundles.Add(new JsonObject { ["name"] = "filler", ["builtIn"] = false, ["labels"] = new JsonArray("local"), ["assets"] = remoteAssets.DeepClone() });
        var manifest = new JsonObject { ["catalogName"] = CatalogName, ["patchUrl"] = patchUrl, ["bundles"] = bundles };
        folder.Write($"{contentFolder}/content.json", manifest.ToJsonString());
        // Each build outranks the ones before it, as the build time does for builds seconds apart.
        var build = ContentBuild.Make(ContentManifest.Load(folder.PathOf(contentFolder)), TestSigningKey.Create(), Interlocked.Increment(ref lastSequence));
        build.Write(output);
        return build;
    }
}
