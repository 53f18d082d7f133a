namespace Services.Interfaces;

/// <summary>The analytics platforms a reporter can serve.</summary>
public enum ReportPlat
{
    /// <summary>The attribution service.</summary>
    AF = 0,
    Firebase = 1,
    Shu = 2,
}
