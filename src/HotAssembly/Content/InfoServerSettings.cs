using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The info server's reply for this build's server tag, field by field under the reply's own key names;
/// a missing key keeps the field's default and unknown keys are ignored.
/// </summary>
public class InfoServerSettings
{
    static readonly JsonSerializerOptions Mapping = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static string? RawResult;
    public static InfoServerSettings? Instance;

    public string? agreement_url;
    public string? channel_url;
    public string? hot_patch_url;
    public string? backup_patch_url;
    public bool internal_mode;
    public string? login_type;
    public string? login_url;
    public string? log_other_url;
    public string? ns;
    public bool yincang;
    public bool isuseUdp;
    public bool isvnuser;
    public bool vniosaudit;
    public string? curResVersionTag;
    public string? cdn_url;
    public string? authlogversion;
    public string? serverlinkurl;
    public string? serverlinkport;
    public string? min_version;
    public string? apk_update_path;
    public string? onestore_update_path;
    public string? ios_update_path;
    public string? google_update_path;
    public string? taptap_update_path;
    public string? android_catalog;
    public string? ios_catalog;
    public bool disableActivityWindow;
    public bool disableRechargeShop;
    public int backup_patch_url_use_rate;
    public bool apple_login_disable;
    public bool email_login_disable;
    public bool facebook_login_disable;
    public bool gift_code_disable;
    public bool google_login_disable;
    public bool guest_login_disable;
    public bool recharge_disable;
    public bool reg_disable;
    public bool tap_login_disable;
    public bool twitter_login_disable;

    public string GetInfo() => "hot_patch_url: " + hot_patch_url + ", login_url: " + login_url;

    /// <summary>Maps a reply onto a new settings object; a reply that is not a JSON object of these keys throws <see cref="InvalidDataException"/>.</summary>
    internal static InfoServerSettings Parse(string rawResult)
    {
        try
        {
            using var document = JsonDocument.Parse(rawResult);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The info server's reply is a JSON {document.RootElement.ValueKind}, not an object.");
            return document.RootElement.Deserialize<InfoServerSettings>(Mapping)!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The info server's reply is not a JSON object of settings: {e.Message}", e);
        }
    }
}
