using Spectre.Console;

namespace ContentBuilder;

/// <summary>
/// Where the builder writes: plain text writers always, and Spectre consoles for the streams that are
/// terminals (progress bars, colours). When a stream is redirected to a file or a pipe its rich
/// console is null and the builder writes plain lines there, which logs and tests can read.
/// </summary>
public sealed class BuilderConsole
{
    public BuilderConsole(TextWriter output, TextWriter error, IAnsiConsole? richOutput = null, IAnsiConsole? richError = null)
    {
        Output = output;
        Error = error;
        RichOutput = richOutput;
        RichError = richError;
    }

    /// <summary>Standard output as plain text.</summary>
    public TextWriter Output { get; }

    /// <summary>Standard error as plain text.</summary>
    public TextWriter Error { get; }

    /// <summary>Standard output as a terminal, or null when it is redirected.</summary>
    public IAnsiConsole? RichOutput { get; }

    /// <summary>Standard error as a terminal, or null when it is redirected.</summary>
    public IAnsiConsole? RichError { get; }

    /// <summary>The process's own streams, rich where they are terminals.</summary>
    public static BuilderConsole ForProcess()
    {
        IAnsiConsole? richOut = Console.IsOutputRedirected ? null : AnsiConsole.Console;
        IAnsiConsole? richErr = Console.IsErrorRedirected ? null
            : AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        return new BuilderConsole(Console.Out, Console.Error, richOut, richErr);
    }

    /// <summary>Writes an error (in red on a terminal) and what to do about it.</summary>
    public void WriteError(string message, string? hint)
    {
        if (RichError is { } rich)
        {
            rich.MarkupLine($"[red]error:[/] [red]{Markup.Escape(message)}[/]");
            if (hint != null) rich.MarkupLine($"[yellow]what to do:[/] {Markup.Escape(hint)}");
            return;
        }
        Error.WriteLine("error: " + message);
        if (hint != null) Error.WriteLine("what to do: " + hint);
    }
}
