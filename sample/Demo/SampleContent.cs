using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using ContentBuilder;

namespace Demo;

/// <summary>
/// Builds the sample game's content into one output folder, unless the build there is already current:
/// <code>
/// OUT/package/aa/...            built-in catalog and settings (the client's app package)
/// OUT/package/allDll/NAME.bytes  metadata images of the modules compiled into the app
/// OUT/package/login16_9.mp4      intro videos, when ffmpeg is there to make them
/// OUT/package/login4_3.mp4
/// OUT/patch/Android/...          what the patch server serves
/// OUT/content.sha256             the fingerprint the build was made from
/// </code>
/// Assets of the content folder whose file is "code/NAME.bytes" are taken from the module image NAME in
/// the modules folder, so the content folder itself holds no binaries. The catalog is signed with the
/// private key at <paramref name="signingKeyPath"/>, made there on the first build; it belongs to the
/// build side and is never written into the output, whose package carries only the public half.
/// </summary>
public sealed class SampleContent(string contentFolder, string modulesFolder, IReadOnlyList<string> metadataModules, string signingKeyPath, Action<string> report)
{
    public const string CodeFolder = "code";
    public const string FingerprintFile = "content.sha256";
    public const string PackageFolder = "package";
    public const string PatchFolder = "patch";
    public const string MetadataFolder = "allDll";
    public const string GameTitle = "Quill Montane";
    public const string StudioLine = "HALVO PRESENTS";
    public const int IntroSeconds = 5;
    public const int IntroRate = 30;
    public static readonly IReadOnlyList<(string File, int Width, int Height)> IntroVideos = [("login16_9.mp4", 960, 540), ("login4_3.mp4", 720, 540)];

    /// <summary>Where metadata images are looked for: beside the program, then in the runtime's own folder.</summary>
    public IReadOnlyList<string> MetadataSearchFolders { get; init; } =
        [AppContext.BaseDirectory, Path.GetDirectoryName(typeof(object).Assembly.Location)!];

    /// <summary>Builds into <paramref name="output"/> when it is missing or stale; true when a build ran.</summary>
    public bool Prepare(string output, bool force = false)
    {
        var modules = ModuleFiles();
        var metadata = metadataModules.Select(name => (name, FindMetadata(name))).ToArray();
        var ffmpeg = FindOnPath("ffmpeg");
        using var key = SigningKeyAt(signingKeyPath);
        var fingerprint = ContentFingerprint.Of(contentFolder, modules.Values, metadata, ffmpeg is not null, Platform.Content.CatalogSignature.PublicKeyText(key));
        var fingerprintPath = Path.Combine(output, FingerprintFile);
        if (!force && File.Exists(fingerprintPath) && File.ReadAllText(fingerprintPath).Trim() == fingerprint)
        {
            report($"content: up to date in {output} ({fingerprint[..12]})");
            return false;
        }
        report($"content: building into {output} ({fingerprint[..12]})");
        Build(output, modules, metadata, ffmpeg, key);
        File.WriteAllText(fingerprintPath, fingerprint);
        return true;
    }

    void Build(string output, IReadOnlyDictionary<string, string> modules, (string Name, string? File)[] metadata, string? ffmpeg, System.Security.Cryptography.ECDsa key)
    {
        // Files of an older build must not linger where the client or the patch server could find them.
        foreach (var folder in (ReadOnlySpan<string>)[PackageFolder, PatchFolder, "stage"])
        {
            var path = Path.Combine(output, folder);
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
        }
        var stage = Path.Combine(output, "stage");
        CopyFolder(contentFolder, stage);
        foreach (var (name, file) in modules)
        {
            var target = Path.Combine(stage, CodeFolder, name + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var build = ContentBuild.Make(ContentManifest.Load(stage), key);
        build.Write(output);
        report($"content: {build.Bundles.Count} bundles, catalog '{build.Manifest.CatalogName}' ({build.CatalogHash[..12]})");
        Directory.Delete(stage, recursive: true);

        var package = Path.Combine(output, PackageFolder);
        var allDll = Path.Combine(package, MetadataFolder);
        Directory.CreateDirectory(allDll);
        foreach (var (name, file) in metadata)
        {
            if (file is null)
            {
                report($"content: no image of the metadata module '{name}' was found; {MetadataFolder}/{name}.bytes is left out, and a launcher that asks for it stops before the game starts");
                continue;
            }
            File.Copy(file, Path.Combine(allDll, name + ".bytes"));
        }
        report($"content: {metadata.Count(m => m.File is not null)} of {metadata.Length} metadata modules in {MetadataFolder}/");
        if (ffmpeg is null)
        {
            report("content: ffmpeg is not installed; the intro videos are left out and the client shows no video");
            return;
        }
        foreach (var (file, width, height) in IntroVideos)
            MakeVideo(ffmpeg, Path.Combine(package, file), width, height);
    }

    System.Security.Cryptography.ECDsa SigningKeyAt(string path)
    {
        // Whatever stands at the path is read as the key, so that a folder there is refused as an unreadable key, not overwritten.
        if (Path.Exists(path))
            return SigningKey.Load(path);
        var key = SigningKey.Create(path);
        report($"content: made a new catalog signing key in {path}");
        return key;
    }

    /// <summary>The module images named by the content folder's "code/NAME.bytes" assets, by NAME.</summary>
    SortedDictionary<string, string> ModuleFiles()
    {
        var manifest = Path.Combine(contentFolder, ContentManifest.FileName);
        var root = JsonNode.Parse(File.ReadAllBytes(manifest)) ?? throw new BuildException($"{manifest} is empty.");
        var modules = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in (root["bundles"] as JsonArray ?? []).SelectMany(b => b?["assets"] as JsonArray ?? []))
        {
            var file = asset?["file"]?.GetValue<string>();
            if (file is null || !file.StartsWith(CodeFolder + "/", StringComparison.Ordinal) || !file.EndsWith(".bytes", StringComparison.Ordinal))
                continue;
            var name = file[(CodeFolder.Length + 1)..^".bytes".Length];
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.StartsWith('.'))
                throw new BuildException($"{manifest}: the module file '{file}' does not name one module image.");
            var image = Path.Combine(modulesFolder, name);
            if (!File.Exists(image))
                throw new BuildException($"{manifest}: the module image '{name}' for '{file}' is not in '{modulesFolder}'; build the sample game first.");
            modules[name] = image;
        }
        return modules;
    }

    string? FindMetadata(string name)
    {
        if (name.Length == 0 || Path.GetFileName(name) != name)
            return null;
        return MetadataSearchFolders.Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
    }

    void MakeVideo(string ffmpeg, string path, int width, int height)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var argument in IntroArguments(path, width, height))
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new BuildException($"ffmpeg could not be started for '{path}'.");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new BuildException($"ffmpeg did not finish making '{path}' within 60 s.");
        }
        if (process.ExitCode != 0)
            throw new BuildException($"ffmpeg failed making '{path}' (exit code {process.ExitCode}): {errors.Result.Trim()}");
        report($"content: intro video {Path.GetFileName(path)} ({width}x{height})");
    }

    /// <summary>
    /// The studio intro, drawn by ffmpeg's own sources and filters: a slowly turning colour gradient, two mountain ridges over it, a vignette, then the studio line, the title rising into
    /// place and a gold rule growing under it, faded in and out so that the loop has no seam.
    /// </summary>
    internal static IReadOnlyList<string> IntroArguments(string path, int width, int height)
    {
        var frames = IntroSeconds * IntroRate;
        // The ridges do not move, so they are computed for one frame and that frame is repeated.
        const string Front = "gt(Y,H*(0.79+0.035*sin(X/W*9.7+0.6)+0.02*sin(X/W*31.1)))";
        const string Back = "gt(Y,H*(0.67+0.05*sin(X/W*5.3+2.1)+0.03*sin(X/W*17.9)))";
        var ridges = $"color=c=black@0:s={width}x{height}:r={IntroRate}:d={IntroSeconds},format=rgba,trim=end_frame=1,"
            + $"geq=r='if({Front},14,46)':g='if({Front},10,38)':b='if({Front},26,86)':a='255*max({Back},{Front})',"
            + $"loop=loop={frames - 1}:size=1:start=0,setpts=N/{IntroRate}/TB";
        // Drawn at a quarter of the size and scaled up: the gradient is smooth anyway, and it costs a sixteenth.
        var sky = $"gradients=s={width / 4}x{height / 4}:r={IntroRate}:d={IntroSeconds}:n=4:c0=0x1b2a6b:c1=0x6a3a8e:c2=0x1f7a9a:c3=0xe0906a:speed=0.02:seed=11";
        // Fonts are found through fontconfig; the serif title is thickened by a border of its own colour.
        var titles = $"[0]scale={width}:{height}:flags=bicubic[sky];[sky][1]overlay=format=auto," + string.Join(',',
            "vignette=PI/5",
            $"drawtext=font='DejaVu Sans':text='{StudioLine}':fontsize=h/26:fontcolor=0xe8e0ff:x=(w-text_w)/2:y=h*0.28:alpha='clip((t-0.4)/0.8,0,1)'",
            $"drawtext=font='DejaVu Serif':text='{GameTitle}':fontsize=h/7:fontcolor=white:borderw=2:bordercolor=white"
                + ":shadowcolor=0x000000@0.55:shadowx=4:shadowy=4:x=(w-text_w)/2"
                + ":y='h*0.36+14-14*clip((t-1.0)/1.2,0,1)':alpha='clip((t-1.0)/1.2,0,1)'",
            "drawbox=x='(iw-iw*0.32*clip((t-1.6)/1.0,0,1))/2':y=ih*0.57:w='iw*0.32*clip((t-1.6)/1.0,0,1)':h=3:color=0xffd890@0.9:t=fill",
            "fade=t=in:st=0:d=0.4",
            "fade=t=out:d=0.5:st=" + (IntroSeconds - 0.5).ToString(CultureInfo.InvariantCulture),
            "format=yuv420p");
        return
        [
            "-nostdin", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", sky,
            "-f", "lavfi", "-i", ridges,
            "-filter_complex", titles,
            "-c:v", "mpeg4", "-q:v", "3", "-an", path,
        ];
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
