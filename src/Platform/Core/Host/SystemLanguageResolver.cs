using System.Globalization;

namespace Platform.Core.Host;

/// <summary>
/// Turns the process's locale settings into a culture name. The UI culture comes first; LANG is read
/// only when the culture is invariant, which is what the runtime reports for "C" or when it cannot
/// map the locale itself.
/// </summary>
static class SystemLanguageResolver
{
    /// <summary>What a machine whose locale says nothing about a language is taken to speak.</summary>
    public const string DefaultLanguage = "en";

    public static string Resolve(CultureInfo uiCulture, string? langVariable)
    {
        if (uiCulture.Name.Length > 0)
            return uiCulture.Name;
        return FromLangVariable(langVariable) ?? DefaultLanguage;
    }

    /// <summary>"zh_CN.UTF-8@pinyin" gives "zh-CN"; "C", "POSIX" and an empty value give nothing.</summary>
    static string? FromLangVariable(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return null;
        var end = value.AsSpan().IndexOfAny('.', '@');
        var locale = end < 0 ? value : value[..end];
        if (locale.Length == 0 || locale == "C" || locale == "POSIX")
            return null;
        return locale.Replace('_', '-');
    }
}
