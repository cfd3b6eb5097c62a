namespace Countfall.Engine.Raylib;

/// <summary>
/// Picks the face that will read best from whatever font files a machine happens to have, by
/// their file names alone: a bold upright sans first, then a regular sans, then any other
/// upright face, and only then the italic, monospaced and hairline ones. Anything beats raylib's
/// 10-pixel bitmap font, except a face with no letters in it.
/// </summary>
internal static class FontChoice
{
    /// <summary>Families whose file names do not say "sans" but are.</summary>
    private static readonly string[] SansFamilies =
        ["arial", "helvetica", "verdana", "tahoma", "segoeui", "roboto", "ubuntu", "cantarell", "inter", "lato", "freesans"];

    /// <summary>Faces of pictures and marks, which would draw every letter as a box.</summary>
    private static readonly string[] NoLetters =
        ["emoji", "symbol", "dingbat", "wingding", "webding", "icon", "awesome", "braille", "music"];

    /// <summary>The candidates raylib can read, best first; ties keep a stable order by path.</summary>
    public static List<string> Ranked(IEnumerable<string> candidates)
    {
        var ranked = new List<(int Rank, string Path)>();
        foreach (string path in candidates)
        {
            int? rank = Rank(path);
            if (rank is int r)
            {
                ranked.Add((r, path));
            }
        }

        ranked.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : string.CompareOrdinal(a.Path, b.Path));
        var paths = new List<string>(ranked.Count);
        foreach ((int _, string path) in ranked)
        {
            paths.Add(path);
        }

        return paths;
    }

    /// <summary>How well a face should read for titles and numbers: 0 is a bold sans, higher is worse, null is unusable.</summary>
    public static int? Rank(string path)
    {
        if (!IsOutlineFile(path))
        {
            return null;
        }

        string name = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        if (ContainsAny(name, NoLetters))
        {
            return null;
        }

        int rank = 0;
        if (!IsSans(name))
        {
            rank += 4;
        }

        if (!name.Contains("bold") && !name.Contains("black") && !name.Contains("heavy"))
        {
            rank += 2;
        }

        if (name.Contains("light") || name.Contains("thin") || name.Contains("hairline"))
        {
            rank += 3;
        }

        if (name.Contains("condensed") || name.Contains("narrow"))
        {
            rank += 1;
        }

        if (name.Contains("mono"))
        {
            rank += 4;
        }

        if (name.Contains("italic") || name.Contains("oblique"))
        {
            rank += 8;
        }

        return rank;
    }

    /// <summary>raylib reads TrueType and OpenType outlines only, by the file's extension (not collections).</summary>
    public static bool IsOutlineFile(string path)
    {
        string ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>"Sans" is the word to look for; "serif" alone marks a serif face, and "sans serif" is still a sans.</summary>
    private static bool IsSans(string name) => name.Contains("sans", StringComparison.Ordinal) || ContainsAny(name, SansFamilies);

    private static bool ContainsAny(string name, string[] parts)
    {
        foreach (string part in parts)
        {
            if (name.Contains(part, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
