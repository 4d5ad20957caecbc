namespace DevServer;

/// <summary>Finds the repository's sample content when no folder is named: "content" in the working folder, else the
/// nearest "content" above the program's own folder (a build output inside the repository).</summary>
internal static class SampleContent
{
    /// <summary>The protocol description inside a content folder.</summary>
    public static readonly string DescriptionPath = Path.Combine("Config", "ptcl.json");

    /// <summary>The sample content folder, or null when there is none in either place.</summary>
    public static string? Folder()
    {
        var here = Path.GetFullPath("content");
        if (File.Exists(Path.Combine(here, DescriptionPath)))
        {
            return here;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, DescriptionPath)))
            {
                return candidate;
            }
        }
        return null;
    }
}
