/// <summary>Tells the launcher's six languages apart in the device's culture name.</summary>
static class DeviceLanguage
{
    /// <summary>
    /// Reads a culture name such as "zh-Hant-TW", "zh_CN", "ja-JP" or "vi": the first subtag that names a
    /// Chinese script or region decides; Chinese without one gives <paramref name="plainChinese"/>.
    /// </summary>
    public static GameLanguages Read(string cultureName, GameLanguages plainChinese)
    {
        var subtags = cultureName.Split('-', '_');
        return subtags[0].ToLowerInvariant() switch
        {
            "zh" => ChineseScript(subtags, plainChinese),
            "ja" => GameLanguages.Japanese,
            "ko" => GameLanguages.Korean,
            "vi" => GameLanguages.Vietnamese,
            _ => GameLanguages.English,
        };
    }

    static GameLanguages ChineseScript(string[] subtags, GameLanguages plainChinese)
    {
        foreach (var subtag in subtags.AsSpan(1))
        {
            switch (subtag.ToUpperInvariant())
            {
                case "HANS" or "CHS" or "CN" or "SG":
                    return GameLanguages.ChineseSimplified;
                case "HANT" or "CHT" or "TW" or "HK" or "MO":
                    return GameLanguages.ChineseTraditional;
            }
        }
        return plainChinese;
    }
}
