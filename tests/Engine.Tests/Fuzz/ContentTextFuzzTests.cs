using System.Text;
using TestSupport.Fuzzing;

namespace Engine.Tests.Fuzz;

/// <summary>
/// The readers of the content formats that arrive as text — the server list, the version reply, the
/// manifest — fed their seed corpus changed at random (see <see cref="FuzzRun"/>): none throws what it
/// does not promise, and what each accepts reads back the same after writing.
/// </summary>
public sealed class ContentTextFuzzTests
{
    static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    [Fact]
    public void A_server_list_always_reads_and_every_line_but_a_header_is_a_server_or_a_packaged_bundle_in_order()
    {
        FuzzRun.Check("server-list", bytes =>
        {
            string text = Text(bytes);
            var list = ServerList.Read(text);
            var lines = text.Trim().Replace("\r\n", "\n").Split('\n').ToList();
            if (lines[0].Length > 0 && !ServerList.IsServerUrl(lines[0])) lines.RemoveAt(0);
            else if (lines[0].Length == 0) Assert.Empty(list.Servers);
            Assert.All(list.Servers, s => Assert.True(ServerList.IsServerUrl(s), s));
            Assert.All(list.PackagedBundles, b => Assert.False(ServerList.IsServerUrl(b), b));
            Assert.Equal(lines.Where(ServerList.IsServerUrl), list.Servers);
            Assert.Equal(lines.Where(l => !ServerList.IsServerUrl(l)), list.PackagedBundles);
        }, iterations: 3000, "\n", "\r\n", "http://", "https://", "HTTP://", " ", "\t");
    }

    [Fact]
    public void A_version_reply_gives_a_safe_version_or_is_refused_with_a_reason()
    {
        FuzzRun.Check("version-reply", bytes =>
        {
            string text = Text(bytes);
            if (VersionReply.Read(text, out string? problem) is var (version, server))
            {
                Assert.True(SafePath.IsSafeSegment(version), version);
                // The file the manifest arrives in fits a file name (255 bytes), temporary name included.
                string arriving = "." + ContentLayout.ManifestName(version)[4..] + "." + new string('0', 32) + AtomicFile.TempSuffix;
                Assert.True(Encoding.UTF8.GetByteCount(arriving) <= 255, $"{arriving.Length} characters: {version}");
                if (!server.Contains('\n') && !server.EndsWith('\r'))
                    Assert.Equal((version, server), VersionReply.Read(VersionReply.Format(version, server), out _));
            }
            else Assert.False(string.IsNullOrWhiteSpace(problem));
        }, iterations: 3000, "\n", "\r\n", "../", "/", "\\", ":", "\0", ".", "..");
    }

    [Fact]
    public void A_manifest_parses_or_is_refused_naming_its_line_and_one_that_parses_is_written_back_the_same()
    {
        FuzzRun.Check("manifest", bytes =>
        {
            IReadOnlyList<ManifestRecord> records;
            try { records = ContentManifest.Parse(Text(bytes), "fuzzed manifest"); }
            catch (FormatException e) { Assert.StartsWith("fuzzed manifest, line ", e.Message); return; }
            string written = ContentManifest.Format(records);
            Assert.Equal(written, ContentManifest.Format(ContentManifest.Parse(written, "written again")));
            Assert.All(records, r => Assert.True(SafePath.IsSafeName(r.BundleFile), r.BundleFile));
        }, iterations: 3000, "\n", "\r\n", ",", "-1", "+7", "2147483648", " 3 ", "../x.ab", "");
    }
}
