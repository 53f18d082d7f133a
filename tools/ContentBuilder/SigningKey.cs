using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// The private key that signs catalogs, kept as a PEM file on the build side only. The client gets
/// the public half through the package settings the build writes.
/// </summary>
public static class SigningKey
{
    /// <summary>Reads a P-256 private key from a PEM file (PKCS#8 or SEC 1).</summary>
    public static ECDsa Load(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"The signing key '{path}' cannot be read: {e.Message}");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            // A public key imports too, but signs nothing.
            key.ExportParameters(includePrivateParameters: true);
            _ = Platform.Content.CatalogSignature.PublicKeyText(key);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException($"The signing key '{path}' is not a P-256 private key in PEM form: {e.Message}");
        }
    }

    /// <summary>Makes a new P-256 key and writes it as PKCS#8 PEM, readable by its owner only; an existing file is kept.</summary>
    public static ECDsa Create(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        return key;
    }
}
