/*
 * Parses the command line, then runs a ContentServerHost until it shuts down. The exit code is 0
 * after plain usage or a normal stop, 1 for an expected host failure, 2 for bad arguments.
 */
using ContentServer;

var options = CommandLine.Parse(args, out string? error);
if (options == null)
{
    if (error != null) Console.Error.WriteLine($"ContentServer: {error}\n");
    (error != null ? Console.Error : Console.Out).WriteLine(CommandLine.Usage);
    return error != null ? 2 : 0;
}

try
{
    await using var host = await ContentServerHost.StartAsync(options);
    Console.WriteLine($"listening on {host.BaseUrl}");
    Console.Out.Flush();
    await host.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine($"ContentServer: {e.Message}");
    return 1;
}
