namespace Shell;

/// <summary>A load or show error of the ads SDK: a code, a domain and a message (possibly empty).</summary>
public class AdError(int code, string message, string domain = "ads")
{
    public int Code { get; } = code;
    public string Domain { get; } = domain;

    /// <summary>The error's message; never null, may be empty.</summary>
    public string Message { get; } = message ?? "";

    public string GetMessage() => Message;

    public override string ToString() => $"{{ Code: {Code}, Domain: {Domain}, Message: {Message} }}";
}
