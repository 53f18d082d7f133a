/*
 * Builds three kinds of error text while the Swedish culture is active: a connect time-out, a JSON
 * integer outside its type's range, and a catalog holding a negative number. Each test makes the
 * library format a number into a message and compares it with the form that has a point and an
 * ASCII minus.
 */
using System.Text.Json;
using System.Text;
using Platform.Content;
using Platform.Core.Documents;
using Platform.Core;
using Platform.Http;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// Texts for logs and errors read the same in every culture: a culture with a decimal comma and its own
/// minus sign (U+2212) must not leak into them.
/// </summary>
[UseCulture("sv-SE")]
public sealed class InvariantTextTests
{
    [Fact]
    public void AConnectTimeOutNamesItsSecondsWithADecimalPoint() =>
        Assert.Equal("Connecting to host:80 took longer than 1.5 s.", new HttpConnectTimeoutException("host:80", TimeSpan.FromSeconds(1.5)).Message);

    [Fact]
    public void ADocumentIntegerOutOfRangeIsNamedWithAnAsciiMinus()
    {
        using var json = JsonDocument.Parse("-1");

        // The type argument sets the range: -1 is a well-formed integer but lies below the 0 of
        // byte, so reading throws.
        var error = Assert.Throws<InvalidValueException>(() => JsonValues.ReadInteger(json.RootElement, typeof(byte), "count"));

        Assert.Contains("-1 is out of range for Byte (0 to 255)", error.Message);
    }

    [Theory]
    [InlineData("\"size\": 5", "\"size\": -5", "the negative size -5")]
    [InlineData("\"timeout\": 2", "\"timeout\": -2", "the negative time-out -2")]
    public void ACatalogWithANegativeNumberIsRefusedNamingItWithAnAsciiMinus(string valid, string negative, string message)
    {
        var location = new ResourceLocation("a.bundle", "Android/a.bundle", "provider", ResourceKind.Bundle,
            data: new BundleRequestOptions { Size = 5, Timeout = 2, Sha256 = new string('0', 64) });
        var json = Encoding.UTF8.GetString(new ContentCatalog("catalog", [location]).ToJson());
        // Guards the Replace below: if the serialiser wrote other spacing, nothing would be
        // replaced and a valid catalog would be parsed.
        Assert.Contains(valid, json);

        var error = Assert.ThrowsAny<Exception>(() => ContentCatalog.Parse(Encoding.UTF8.GetBytes(json.Replace(valid, negative)), "catalog.json"));

        Assert.Contains(message, error.Message);
    }
}
