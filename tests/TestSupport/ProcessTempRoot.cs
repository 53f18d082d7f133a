namespace TestSupport;

/// <summary>
/// This test process's own folder under the system's temporary folder, under which every
/// <see cref="TempFolder"/> is made. Its name is fresh and random and it is created readable by its
/// owner only, so another user can neither take the name first nor read or swap what the tests write
/// (content builds, signing keys, code modules the tests load). Each test assembly runs in a process of
/// its own, so assemblies that run in parallel never share one; it is removed when the process ends.
/// </summary>
public static class ProcessTempRoot
{
    const string NamePrefix = "gameclient-tests-";

    static readonly Lazy<string> Root = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Path => Root.Value;

    static string Create()
    {
        var folder = Directory.CreateTempSubdirectory(NamePrefix).FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(folder);
        return folder;
    }

    static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A process that leaves a file open on the way out keeps the folder; it stays private to its owner.
        }
    }
}
