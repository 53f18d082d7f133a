/// <summary>The code modules that start-up loads, by file name, in loading order.</summary>
public class HotList
{
    /// <summary>The game's code modules, fetched from the content.</summary>
    public static readonly List<string> HotNames =
    [
        "HalvoCommon.dll",
        "HalvoLogin.dll",
        "MessageAssembly.dll",
        "Assembly-GameCode.dll",
    ];

    /// <summary>
    /// Modules compiled into the app whose supplementary metadata the app package carries as "allDll/" +
    /// name + ".bytes". Only modules this build really has are listed: a name without its file would end
    /// start-up before the game's scene.
    /// </summary>
    public static readonly List<string> PreHotNames =
    [
        "System.Private.CoreLib.dll",
        "System.dll",
        "System.Core.dll",
        "Zarnik.dll",
        "AotWrap.dll",
        "Google.Protobuf.dll",
    ];
}
