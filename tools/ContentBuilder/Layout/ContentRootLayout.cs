using Engine;

namespace ContentBuilder;

/// <summary>
/// Where the builder writes the files of a content root or a package data folder: the names are
/// <see cref="ContentLayout"/>'s, joined to their folder with <see cref="SafePath"/>, so no name can
/// leave it, and a name that is not safe is a build failure a person can act on.
/// </summary>
public static class ContentRootLayout
{
    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>; a name that is not
    /// safe is a <see cref="BuildFailure"/> naming <paramref name="origin"/>.</summary>
    public static string PathOf(string root, string name, string origin)
    {
        if (SafePath.FindProblem(name) is { } problem)
            throw new BuildFailure($"{origin}: the file name \"{InputChecks.Printable(name)}\" is not safe: {problem}",
                "file names must stay inside their folder; rebuild the content with this builder");
        return SafePath.Combine(root, name);
    }
}
