using TestSupport;

namespace EndToEnd;

/// <summary>A fact that needs nginx: skipped where it is missing, unless under CI, where it runs and fails.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        Skip = RequiredTool.SkipReason("nginx", NginxOrigin.Executable is not null, RequiredTool.UnderCi);
    }
}
