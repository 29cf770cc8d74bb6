namespace Beatbound.Platform.Resources;

/// <summary>The rules for a resource path: relative, forward slashes, no way out of the resource folder.</summary>
internal static class ResourcePath
{
    /// <summary>Null when <paramref name="path"/> is acceptable, otherwise why not.</summary>
    public static string? Check(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "the path is empty";

        if (path.Contains('\0'))
            return "the path contains a NUL character";

        // A backslash would be a separator on Windows only: refusing it keeps "..\" from slipping through there.
        if (path.Contains('\\'))
            return "resource paths use forward slashes";

        // Drive letters ("C:") and alternate data streams.
        if (path.Contains(':'))
            return "the path contains a colon";

        if (path[0] == '/' || Path.IsPathRooted(path))
            return "the path is absolute";

        foreach (var segment in path.AsSpan().Split('/'))
        {
            if (path.AsSpan()[segment].SequenceEqual(".."))
                return "the path has a \"..\" segment";
        }

        return null;
    }
}
