using Platform.Content;
using Platform.Core;

namespace Platform.Tests.Content;

/// <summary>
/// Stands in for the game's remote bundle provider under its id: a remote id is "downloaded" by
/// copying the patch folder's file into persistent data once its size and SHA-256 match the catalog;
/// a local id is loaded from its file. Records what it fetched and released.
/// </summary>
sealed class FakeRemoteBundleProvider(string patchFolder) : ResourceProviderBase
{
    public const string Id = "Model.RemoteBundleProvider";

    public override string ProviderId => Id;

    public List<string> Fetched { get; } = [];

    public List<string> Released { get; } = [];

    public override void Provide(ProvideHandle handle)
    {
        var id = handle.TransformedInternalId;
        var options = (BundleRequestOptions)handle.Location.Data!;
        if (ContentPaths.IsRemote(id))
        {
            var source = Path.Combine(patchFolder, new Uri(id).AbsolutePath.TrimStart('/'));
            var bytes = File.ReadAllBytes(source);
            if (bytes.Length != options.Size || ContentHash.Of(bytes) != options.Sha256)
            {
                handle.Complete<object?>(null, false, new RemoteProviderException($"下载失败: {id}", handle.Location));
                return;
            }
            Fetched.Add(handle.Location.PrimaryKey);
            id = ContentTestTransform.SavePath(handle.Location);
            Directory.CreateDirectory(Path.GetDirectoryName(id)!);
            File.WriteAllBytes(id, bytes);
        }
        if (!ContentPaths.TryResolveLocal(id, out var path, out var problem))
        {
            handle.Complete<object?>(null, false, new RemoteProviderException($"Invalid path in AssetBundleProvider: '{id}'. ({problem})", handle.Location));
            return;
        }
        handle.Complete(new FileBundle(path), true, null);
    }

    public override void Release(ResourceLocation location, object? asset)
    {
        Released.Add(location.PrimaryKey);
        (asset as FileBundle)?.Unload();
    }

    /// <summary>A bundle file loaded on first request, as a real provider does it.</summary>
    internal sealed class FileBundle(string path) : IAssetBundleResource
    {
        AssetBundle? bundle;

        public AssetBundle? GetAssetBundle() => EngineObject.IsAlive(bundle) ? bundle : bundle = AssetBundle.LoadFromFile(path);

        public void Unload() => bundle?.Unload(true);

        public bool Loaded => EngineObject.IsAlive(bundle);
    }
}
