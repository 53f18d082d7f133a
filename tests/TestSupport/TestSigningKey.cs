using System.Security.Cryptography;

namespace TestSupport;

/// <summary>The catalog signing key made for the tests: one P-256 key pair per test run, never shipped.</summary>
public static class TestSigningKey
{
    static readonly ECParameters Parameters = MakeParameters();

    /// <summary>A fresh instance of the run's key (instances are not shared across threads).</summary>
    public static ECDsa Create()
    {
        var key = ECDsa.Create();
        key.ImportParameters(Parameters);
        return key;
    }

    static ECParameters MakeParameters()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportParameters(includePrivateParameters: true);
    }
}
