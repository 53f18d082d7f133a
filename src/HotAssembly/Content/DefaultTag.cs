/// <summary>The server tag built into the package, used when neither the tag file nor the tag resource exists.</summary>
public static class DefaultTag
{
    public const string DEFAULT_TAG = "ProdLive";

    /// <summary>Whether the tag may be switched by hand: never on a production build.</summary>
    public static bool CanChange() => !DEFAULT_TAG.Contains("prod", StringComparison.OrdinalIgnoreCase);
}
