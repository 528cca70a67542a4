/*
 * Checks the rules that decide whether a relative name may be joined below a root folder. The
 * yes-or-no check, the trying join and the throwing join are run on the same names, because they
 * must agree: a refused name gives false, a null path and an ArgumentException stating the reason.
 * Whole names and single segments have separate limits, the first counted in characters and the
 * second in UTF-8 bytes.
 */
namespace Engine.Tests.Storage;

public sealed class SafePathTests
{
    /// <summary>
    /// Serves only as text to join with; no test creates the folder.
    /// </summary>
    static readonly string Root = Path.Combine(Path.GetTempPath(), "saferoot");

    /// <summary>
    /// Two dots are refused only as a whole segment, so "..a/b.." passes although it contains them.
    /// </summary>
    [Theory]
    [InlineData("a.ab", "a.ab")]
    [InlineData("sub/dir/b.ab", "sub/dir/b.ab")]
    [InlineData("res/manifest_1.0.7.dat", "res/manifest_1.0.7.dat")]
    [InlineData("..a/b..", "..a/b..")]
    [InlineData("name with spaces.ab", "name with spaces.ab")]
    public void Safe_names_join_below_the_root(string name, string expectedRelative)
    {
        Assert.True(SafePath.IsSafeName(name));
        // Names use "/" on every platform, but the joined path uses the platform's separator, so
        // "sub/dir/b.ab" ends in "sub\dir\b.ab" on Windows.
        Assert.Equal(Path.Join(Root, expectedRelative.Replace('/', Path.DirectorySeparatorChar)), SafePath.Combine(Root, name));
        Assert.True(SafePath.TryCombine(Root, name, out var path));
        Assert.Equal(SafePath.Combine(Root, name), path);
    }

    /// <summary>
    /// Some names break more than one rule, and the expected text shows which is reported:
    /// "a\..\..\x" is refused for its backslash. "C:x" has no slash at all, yet on Windows it would
    /// mean a path on another drive.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("..", "\"..\"")]
    [InlineData("../x.ab", "\"..\"")]
    [InlineData("a/../../x.ab", "\"..\"")]
    [InlineData("a/..", "\"..\"")]
    [InlineData("./a.ab", "\".\"")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("a\\..\\..\\x", "backslash")]
    [InlineData("C:/Windows/x", "drive letter")]
    [InlineData("C:x", "drive letter")]
    [InlineData("a//b", "empty path segment")]
    [InlineData("a/", "empty path segment")]
    [InlineData("a\0.ab", "NUL")]
    [InlineData("a\n.ab", "control character")]
    public void Unsafe_names_are_refused_with_a_message_naming_the_input(string name, string reason)
    {
        Assert.False(SafePath.IsSafeName(name));
        Assert.False(SafePath.TryCombine(Root, name, out var path));
        Assert.Null(path);
        var e = Assert.Throws<ArgumentException>(() => SafePath.Combine(Root, name));
        Assert.Contains(reason, e.Message);
        Assert.Contains("unsafe file name", e.Message);
        // The name is expected word for word only if it is printable. An empty name is left out
        // because every string contains it, so the check would prove nothing.
        if (name.Length > 0 && !name.Any(char.IsControl)) Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Null_and_overlong_names_are_refused()
    {
        Assert.False(SafePath.IsSafeName(null));
        // Whole names are capped in characters, each segment in UTF-8 bytes.
        string longName = string.Join("/", Enumerable.Repeat(new string('a', 99), 10)) + "/" + new string('b', SafePath.MaxNameLength - 1000);
        // Ten segments of 99 characters with nine slashes make 999, the next slash makes 1000, and
        // the last segment fills the rest. The name thus sits exactly on the limit, and one more
        // character must be refused.
        Assert.Equal(SafePath.MaxNameLength, longName.Length);
        Assert.True(SafePath.IsSafeName(longName));
        Assert.False(SafePath.IsSafeName(longName + "b"));
    }

    /// <summary>A name a file system cannot hold (255 bytes a name) must never pass: it would be
    /// refused at write time, every time, and start-up would prompt for good.</summary>
    [Theory]
    [InlineData(SafePath.MaxSegmentBytes, 1, true)]
    [InlineData(SafePath.MaxSegmentBytes + 1, 1, false)]
    [InlineData(300, 1, false)]
    [InlineData(SafePath.MaxSegmentBytes / 2, 2, true)]       // "é" is two bytes in UTF-8
    [InlineData(SafePath.MaxSegmentBytes / 2 + 1, 2, false)]
    public void A_segment_longer_than_a_file_name_can_hold_is_refused(int characters, int bytesEach, bool safe)
    {
        // In the last case the two-byte letter goes over the byte limit with only about half as
        // many characters, so a check that counted characters would wrongly let it pass.
        string segment = new(bytesEach == 1 ? 'v' : 'é', characters);
        Assert.Equal(safe, SafePath.IsSafeSegment(segment));
        // The short folder in front must change nothing, as the limit applies to each segment and
        // not to their sum.
        Assert.Equal(safe, SafePath.IsSafeName("sub/" + segment));
        if (!safe) Assert.Contains("bytes long", SafePath.FindProblem(segment));
    }

    /// <summary>
    /// The slash marks the difference from whole names: "sub/dir/b.ab" is a safe name, but "1.0/7"
    /// is not a single segment. A trailing space is allowed.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", true)]
    [InlineData("1.0.7 ", true)]
    [InlineData("1.0/7", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Segments_are_safe_names_without_a_slash(string segment, bool safe)
    {
        Assert.Equal(safe, SafePath.IsSafeSegment(segment));
    }
}
