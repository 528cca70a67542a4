using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

[Collection("shell")]
public sealed class ServerListTests
{
    // Servers on a closed loopback port: requests fail at once, the parse is what is checked.
    const string A = "http://127.0.0.1:9/a";
    const string B = "https://127.0.0.1:9/b";

    public static TheoryData<string?, string[], string[]> Cases => new()
    {
        { $"servers\n{A}\n{B}\nbundle_1.ab", [A, B], ["bundle_1.ab"] },         // header dropped, file order kept
        { $"{A}\nbundle_1.ab", [A], ["bundle_1.ab"] },                          // a URL on line 1 is kept
        { $"first.ab\n{A}\nsecond.ab", [A], ["second.ab"] },                    // a bundle name on line 1 is a header
        { $"header\nHTTP://127.0.0.1/x\n{A}", [A], ["HTTP://127.0.0.1/x"] },   // the scheme is case-sensitive
        { $"header\r\n{A}\r\nx.ab\r\n\r\ny.ab\r\n", [A], ["x.ab", "", "y.ab"] }, // CR LF, empty lines kept, ends trimmed
        { "  \n\t ", [], [""] },                                                // white space only: no server
        { null, [], [] },                                                       // no file: no server
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_list_splits_into_servers_and_packaged_bundles(string? httpDat, string[] servers, string[] bundles)
    {
        using var shell = new ShellHarness(httpDat);
        shell.Boot();
        var main = shell.MainComponent!;
        Assert.True(shell.StepUntil(() => main.ServerListRead));
        Assert.Equal(servers, main.HttpUrlList);
        Assert.Equal(bundles, main.StreamingAssetsFileList);
        Assert.Equal(servers.FirstOrDefault() ?? "", main.HttpUrl);
    }
}
