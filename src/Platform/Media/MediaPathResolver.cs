/*
 * Checks a media path for the player and reports a refusal as an error code and a text. An
 * absolute path is only normalised, while the other kind must pass the package-folder check. Both
 * branches then share one test that the file exists.
 */
using System.Diagnostics.CodeAnalysis;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Media;

/// <summary>Turns a player's media path and its kind into the full path of an existing local file.</summary>
static class MediaPathResolver
{
    public static bool TryResolve(MediaPathType pathType, string? path, [NotNullWhen(true)] out string? fullPath, out MediaErrorCode error, [NotNullWhen(false)] out string? problem)
    {
        fullPath = null;
        // Preset for the refusals below, which set only the problem text.
        error = MediaErrorCode.PathNotAllowed;
        // Path.GetFullPath throws on an empty path or a NUL, so both are refused first.
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            problem = "the path is empty or contains a NUL character";
            return false;
        }
        string candidate;
        if (pathType == MediaPathType.AbsolutePath)
        {
            if (!Path.IsPathRooted(path))
            {
                problem = "an absolute path was expected";
                return false;
            }
            candidate = Path.GetFullPath(path);
        }
        else
        {
            var root = Application.PackagePath;
            // A full path is accepted when it points into the package folder, as a relative one would.
            var relative = Path.IsPathRooted(path) ? Path.GetRelativePath(root, Path.GetFullPath(path)) : path;
            if (Path.DirectorySeparatorChar != '/')
                relative = relative.Replace(Path.DirectorySeparatorChar, '/');
            // With root /pkg, /pkg/a.mp4 arrives here as a.mp4 and /other/a.mp4 as ../other/a.mp4.
            if (!ConfinedPath.TryResolve(root, relative, out var confined, out var refusal))
            {
                problem = $"it must stay inside the package folder '{root}': {refusal}";
                return false;
            }
            candidate = confined;
        }
        // File.Exists is false for a directory, so a folder's path also ends as FileNotFound.
        if (!File.Exists(candidate))
        {
            error = MediaErrorCode.FileNotFound;
            problem = $"no file at '{candidate}'";
            return false;
        }
        fullPath = candidate;
        error = MediaErrorCode.None;
        problem = null;
        return true;
    }
}
