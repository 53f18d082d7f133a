using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Platform.Core.Logging;

namespace Platform.Core.Host;

/// <summary>
/// Facts about the running application and the device. Meant for the main thread; every value is
/// published whole, so a read from another thread sees either the old value or the new one.
/// </summary>
public static class Application
{
    public const string DefaultIdentifier = "com.halvo.quillmontaneex";

    public const string DefaultVersion = "1.0.1";

    /// <summary>Folder under <see cref="DataRoot"/> that survives restarts and updates.</summary>
    public const string PersistentFolderName = "persistent";

    /// <summary>Folder under <see cref="DataRoot"/> that the application may lose between runs.</summary>
    public const string CacheFolderName = "cache";

    /// <summary>Folder beside the program that holds the content shipped with it.</summary>
    public const string PackageFolderName = "package";

    static volatile DevicePlatform platform;
    static volatile NetworkReachability internetReachability = NetworkReachability.ViaLocalAreaNetwork;
    static volatile string identifier = DefaultIdentifier;
    static volatile string version = DefaultVersion;
    static volatile string? systemLanguageOverride;
    static volatile string? dataRoot;
    static volatile string? packagePath;
    static volatile IUrlLauncher urlLauncher = XdgOpenUrlLauncher.Instance;
    static CreatedFolder? persistentFolder;
    static CreatedFolder? cacheFolder;

    public static DevicePlatform Platform
    {
        get => platform;
        set => platform = value;
    }

    /// <summary>The package identifier; it also names the data folder, so it must be one plain folder name.</summary>
    public static string Identifier
    {
        get => identifier;
        set => identifier = CheckFolderName(value, nameof(Identifier));
    }

    public static string Version
    {
        get => version;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value, nameof(Version));
            version = value;
        }
    }

    /// <summary>When set, <see cref="SystemLanguage"/> reports this culture name instead of the device's.</summary>
    public static string? SystemLanguageOverride
    {
        get => systemLanguageOverride;
        set
        {
            if (value is not null)
                ArgumentException.ThrowIfNullOrWhiteSpace(value, nameof(SystemLanguageOverride));
            systemLanguageOverride = value;
        }
    }

    /// <summary>
    /// The device's language as a culture name such as "zh-CN", "zh-TW", "zh-Hant", "ja" or "en"; read
    /// anew on every call so that a change takes effect at once.
    /// </summary>
    public static string SystemLanguage =>
        systemLanguageOverride ?? SystemLanguageResolver.Resolve(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable("LANG"));

    public static NetworkReachability InternetReachability
    {
        get => internetReachability;
        set => internetReachability = value;
    }

    /// <summary>
    /// The folder that holds both persistent data and the cache. Keeping them together puts them on one
    /// filesystem, so a file finished in the cache moves into persistent data by a rename. Null restores
    /// the default: the user's data folder ($XDG_DATA_HOME, else ~/.local/share) joined with the identifier.
    /// </summary>
    [AllowNull]
    public static string DataRoot
    {
        get => dataRoot ?? DefaultDataRoot();
        set
        {
            dataRoot = value is null ? null : Path.GetFullPath(value);
            // Setting the root, even to the same folder, makes the next read create the folders again.
            ForgetCreatedFolders();
        }
    }

    /// <summary>Created on the first read for each data root; later reads touch no disk.</summary>
    public static string PersistentDataPath => FolderUnderDataRoot(ref persistentFolder, PersistentFolderName);

    /// <summary>Created on the first read for each data root; later reads touch no disk.</summary>
    public static string TemporaryCachePath => FolderUnderDataRoot(ref cacheFolder, CacheFolderName);

    /// <summary>
    /// The shipped content. Never created: it is read-only and comes with the program. Null restores the
    /// default, the "package" folder beside the program.
    /// </summary>
    [AllowNull]
    public static string PackagePath
    {
        get => packagePath ?? Path.Combine(AppContext.BaseDirectory, PackageFolderName);
        set => packagePath = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Receives the URLs that <see cref="OpenUrl"/> lets through; tests put a recorder here.</summary>
    public static IUrlLauncher UrlLauncher
    {
        get => urlLauncher;
        set => urlLauncher = value ?? throw new ArgumentNullException(nameof(value), "A URL launcher is required.");
    }

    /// <summary>
    /// Shows an absolute http or https URL to the player. Anything else is refused with a warning, so a
    /// URL from a server can never start a program or open a local file.
    /// </summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var refusal = WhyRefused(url);
        if (refusal is not null)
        {
            PlatformLog.Warning($"Not opening URL '{url}': {refusal}.");
            return;
        }
        urlLauncher.Open(url);
    }

    /// <summary>Restores every fact, path and the launcher to its default.</summary>
    public static void Reset()
    {
        platform = DevicePlatform.Other;
        internetReachability = NetworkReachability.ViaLocalAreaNetwork;
        identifier = DefaultIdentifier;
        version = DefaultVersion;
        systemLanguageOverride = null;
        dataRoot = null;
        ForgetCreatedFolders();
        packagePath = null;
        urlLauncher = XdgOpenUrlLauncher.Instance;
    }

    static string? WhyRefused(string url)
    {
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
                return "it contains whitespace or a control character";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return "it is not an absolute URL";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return "only http and https URLs are opened";
        if (uri.Host.Length == 0)
            return "it names no host";
        return null;
    }

    static string DefaultDataRoot()
    {
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (userData.Length == 0)
            userData = Path.GetTempPath();
        return Path.Combine(userData, identifier);
    }

    /// <summary>A folder made under one data root, published whole so that other threads see root and path together.</summary>
    sealed record CreatedFolder(string Root, string Path);

    static void ForgetCreatedFolders()
    {
        Volatile.Write(ref persistentFolder, null);
        Volatile.Write(ref cacheFolder, null);
    }

    static string FolderUnderDataRoot(ref CreatedFolder? created, string name)
    {
        var root = DataRoot;
        var known = Volatile.Read(ref created);
        if (known is not null && known.Root == root)
            return known.Path;
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(path);
        Volatile.Write(ref created, new CreatedFolder(root, path));
        return path;
    }

    static string CheckFolderName(string value, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(value, what);
        if (value == "." || value == ".." || value.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"{what} '{value}' must be usable as one folder name: no '/', '\\', NUL, '.' or '..'.", what);
        return value;
    }
}
