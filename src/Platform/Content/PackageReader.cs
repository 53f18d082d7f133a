using System.Diagnostics.CodeAnalysis;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Content;

/// <summary>Reads files inside the installed app package by relative paths confined to it.</summary>
public static class PackageReader
{
    static volatile string? root;

    /// <summary>The package root; <see cref="Application.PackagePath"/> until <see cref="Initialize"/> fixes it.</summary>
    public static string Root => root ?? Application.PackagePath;

    /// <summary>Fixes the package root for the rest of the run.</summary>
    public static void Initialize() => root = Application.PackagePath;

    public static bool Exists(string relativePath) =>
        ConfinedPath.TryResolve(Root, relativePath, out var full, out _) && File.Exists(full);

    /// <summary>The file's bytes, or false with the reason (a refused path, a missing or unreadable file).</summary>
    public static bool TryReadAllBytes(string relativePath, [NotNullWhen(true)] out byte[]? bytes, [NotNullWhen(false)] out string? problem)
    {
        bytes = null;
        if (!ConfinedPath.TryResolve(Root, relativePath, out var full, out problem))
            return false;
        try
        {
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "the file is not in the app package" : e.Message;
            return false;
        }
    }

    /// <summary>The file's bytes; throws <see cref="FileNotFoundException"/> naming the path and the reason.</summary>
    public static byte[] ReadAllBytes(string relativePath)
    {
        if (TryReadAllBytes(relativePath, out var bytes, out var problem))
            return bytes;
        throw new FileNotFoundException($"The app package file '{ConfinedPath.Printable(relativePath)}' cannot be read: {problem}.", relativePath);
    }

    internal static void Reset() => root = null;
}
