using System.Text;

namespace Engine.Tests.Web;

/// <summary>The HTTP warm-up: its two in-memory exchanges go through the real transfer code and end
/// as a real answer and a real refusal would, and the shared client serves real requests afterwards.
/// In the engine collection because the main-thread queue is process-wide.</summary>
[Collection("engine")]
public sealed class WebWarmUpTests
{
    [Fact]
    public async Task The_answered_exchange_is_a_success_with_the_canned_body_and_the_refused_one_a_connection_error()
    {
        var (answered, refused) = await WebWarmUp.RunAsync();

        Assert.Equal(WebRequestResult.Success, answered.Result);
        Assert.Equal(200, answered.ResponseCode);
        Assert.Equal(WebWarmUp.Body, Encoding.ASCII.GetString(answered.Data!));

        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.ResponseCode);
        Assert.Contains("Cannot connect", refused.Error);
        Assert.Null(refused.Data);
    }

    [Fact]
    public async Task Requests_after_the_warm_up_reach_a_real_server()
    {
        Log.SetConsole(false);
        await using var server = await TestHttpServer.StartAsync();
        await WebRequest.WarmUp();

        using var request = Frames.Complete(WebRequest.Get($"{server.BaseUrl}/bytes/1000"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(TestHttpServer.Pattern(1000), request.Data);
    }
}
