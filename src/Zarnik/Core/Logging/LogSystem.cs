using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Zarnik;

/// <summary>
/// The framework's logger. Each call becomes one line that starts with its level's prefix and goes to
/// the single hook in <see cref="OnOutput"/>; with no hook installed the line is built and dropped.
/// </summary>
public class LogSystem
{
    /// <summary>The one output hook; assigning replaces the previous hook, assigning null removes it.</summary>
    public static LogSystemOutputDelegation? OnOutput;

    const string DebugPrefix = "[Debug]:";
    const string InfoPrefix = "[Info]:";
    const string WarnPrefix = "[Warn]:";
    const string ErrorPrefix = "[Error]:";
    const string AssertPrefix = "[Assert]:";

    /// <summary>Logs the object's text, which is itself read as a format: braces in it must be doubled.</summary>
    public static void Debug(object format) => Write(LogType.Debug, DebugPrefix, TextOf(format, nameof(Debug)), []);

    public static void Debug(string? format, params object?[] args) => Write(LogType.Debug, DebugPrefix, format, args);

    /// <summary>Logs the object's text, which is itself read as a format: braces in it must be doubled.</summary>
    public static void Info(object format) => Write(LogType.Info, InfoPrefix, TextOf(format, nameof(Info)), []);

    public static void Info(string? format, params object?[] args) => Write(LogType.Info, InfoPrefix, format, args);

    /// <summary>Logs the object's text, which is itself read as a format: braces in it must be doubled.</summary>
    public static void Warn(object format) => Write(LogType.Warn, WarnPrefix, TextOf(format, nameof(Warn)), []);

    public static void Warn(string? format, params object?[] args) => Write(LogType.Warn, WarnPrefix, format, args);

    /// <summary>Logs the object's text, which is itself read as a format: braces in it must be doubled.</summary>
    public static void Error(object format) => Write(LogType.Error, ErrorPrefix, TextOf(format, nameof(Error)), []);

    public static void Error(string? format, params object?[] args) => Write(LogType.Error, ErrorPrefix, format, args);

    /// <summary>Logs only when <paramref name="check"/> is false; a passing check does not even compose the format.</summary>
    public static void Assert(bool check, string? format, params object?[] args)
    {
        if (check)
            return;
        Write(LogType.Assert, AssertPrefix, format, args);
    }

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "An absent object to log fails with a null-reference failure, as callers of the log expect.")]
    static string? TextOf(object format, string operation)
    {
        if (format is null)
            throw new NullReferenceException($"LogSystem.{operation} was given a null object to log.");
        return format.ToString();
    }

    static void Write(LogType type, string prefix, string? format, object?[] args)
    {
        // The prefix is part of the format on purpose: the line is composed in one pass, and it is
        // composed before the hook is looked at so that a bad format fails even with no hook installed.
        var line = string.Format(CultureInfo.CurrentCulture, prefix + format, args);
        Output(type, line);
    }

    static void Output(LogType type, string msg)
    {
        var hook = OnOutput;
        hook?.Invoke(type, msg);
    }
}
