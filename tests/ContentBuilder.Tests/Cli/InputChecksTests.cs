namespace ContentBuilder.Tests.Cli;

/// <summary>Which version names and server URLs are accepted.</summary>
public sealed class InputChecksTests
{
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("2026-12-23_b")]
    [InlineData("v10")]
    public void Plain_version_names_are_accepted(string version)
    {
        Assert.Null(InputChecks.VersionProblem(version));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("https://cdn.example.com/content/v")]
    public void Base_urls_are_accepted(string url)
    {
        Assert.Null(InputChecks.ServerUrlProblem(url));
    }

    [Fact]
    public void Server_lists_are_split_at_commas_and_trimmed_in_order()
    {
        Assert.Equal(["http://a.example", "https://b.example"], InputChecks.ServerUrls("--servers", " http://a.example , https://b.example,"));
        Assert.Empty(InputChecks.ServerUrls("--servers", null));
    }
}
