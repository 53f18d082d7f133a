using System.Diagnostics.CodeAnalysis;

namespace Platform.Core;

/// <summary>
/// Resolves a relative path that came from outside (a resource path, a window name, a package path)
/// under a root folder. The path must be relative, use '/' only, carry no NUL, no empty, "." or ".."
/// segment, and stay under the root after symbolic links are followed.
/// </summary>
public static class ConfinedPath
{
    const int MaxLinkDepth = 40;

    static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="relativePath"/> under <paramref name="root"/>, or false with the
    /// reason it was refused.
    /// </summary>
    public static bool TryResolve(string root, string? relativePath, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        fullPath = null;
        problem = ShapeProblem(relativePath);
        if (problem is not null)
            return false;

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Combine(fullRoot, relativePath!));
        if (!IsUnder(candidate, fullRoot))
        {
            problem = "the path resolves outside the root folder";
            return false;
        }
        if (RealPath(fullRoot, 0) is not { } realRoot || RealPath(candidate, 0) is not { } realCandidate)
        {
            problem = "the path runs through a loop of symbolic links";
            return false;
        }
        if (!IsUnder(realCandidate, realRoot))
        {
            problem = "the path leads outside the root folder through a symbolic link";
            return false;
        }
        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// The path with every character that could forge or reorder a log line made visible as \uXXXX:
    /// control characters, line and paragraph separators, format characters (such as the right-to-left
    /// override U+202E) and halves of surrogate pairs that stand alone.
    /// </summary>
    public static string Printable(string? path)
    {
        if (path is null)
            return "(null)";
        var first = FirstHidden(path);
        if (first < 0)
            return path;
        var text = new System.Text.StringBuilder(path.Length + 16).Append(path, 0, first);
        for (var i = first; i < path.Length; i++)
        {
            if (char.IsSurrogatePair(path, i))
            {
                text.Append(path, i, 2);
                i++;
            }
            else if (IsHidden(path[i]))
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)path[i]:x4}");
            }
            else
            {
                text.Append(path[i]);
            }
        }
        return text.ToString();
    }

    static int FirstHidden(string path)
    {
        for (var i = 0; i < path.Length; i++)
        {
            if (char.IsSurrogatePair(path, i))
                i++;
            else if (IsHidden(path[i]))
                return i;
        }
        return -1;
    }

    /// <summary>A character standing alone (not in a surrogate pair) that must not reach a log line as it is.</summary>
    static bool IsHidden(char c) =>
        char.IsSurrogate(c)
        || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator;

    /// <summary>Why the path's spelling alone is refused, or null when it is a plain relative path.</summary>
    public static string? ShapeProblem(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "the path is empty";
        if (path.Contains('\0'))
            return "the path contains a NUL character";
        if (path.Contains('\\'))
            return "the path contains a backslash";
        if (path[0] == '/' || Path.IsPathRooted(path))
            return "the path is rooted";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
                return "the path has an empty segment";
            if (segment == "..")
                return "the path has a '..' segment";
            if (segment == ".")
                return "the path has a '.' segment";
        }
        return null;
    }

    static bool IsUnder(string path, string root) =>
        path.Length > root.Length
        && path.StartsWith(root, PathComparison)
        && (path[root.Length] == Path.DirectorySeparatorChar || root.EndsWith(Path.DirectorySeparatorChar));

    /// <summary>
    /// The path with every symbolic link along it replaced by its target, segment by segment; segments
    /// that do not exist are kept as written. Null when links nest deeper than any sane layout.
    /// </summary>
    static string? RealPath(string fullPath, int depth)
    {
        if (depth > MaxLinkDepth)
            return null;
        var current = Path.GetPathRoot(fullPath) ?? "";
        var rest = fullPath[current.Length..];
        foreach (var segment in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, segment);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                // A relative target is relative to the folder that holds the link, which is already real.
                if (RealPath(Path.Combine(current, target), depth + 1) is not { } resolved)
                    return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
