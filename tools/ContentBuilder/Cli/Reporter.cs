using Spectre.Console;

namespace ContentBuilder;

/// <summary>
/// Shows the progress of long work: on a terminal a spinner for one long step and a progress bar for
/// a list of items; elsewhere one plain line per step and per item, so a CI log reads in order.
/// </summary>
public sealed class Reporter(BuilderConsole console)
{
    /// <summary>Runs one long step (a compile, a scan) and reports it done.</summary>
    public T Step<T>(string title, Func<T> work)
    {
        if (console.RichOutput is not { } rich)
        {
            console.Output.WriteLine(title + " ...");
            return work();
        }
        T result = default!;
        rich.Status().Spinner(Spinner.Known.Dots).Start(Markup.Escape(title) + " ...", _ => result = work());
        rich.MarkupLine($"[green]✓[/] {Markup.Escape(title)}");
        return result;
    }

    /// <summary>Applies <paramref name="work"/> to every item in order, showing which item runs.</summary>
    public IReadOnlyList<TOut> Each<TIn, TOut>(string title, IReadOnlyList<TIn> items, Func<TIn, string> label, Func<TIn, TOut> work)
    {
        var results = new List<TOut>(items.Count);
        if (console.RichOutput is not { } rich)
        {
            console.Output.WriteLine($"{title} ({items.Count})");
            foreach (var item in items)
            {
                console.Output.WriteLine("  " + label(item));
                results.Add(work(item));
            }
            return results;
        }
        rich.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(title), maxValue: Math.Max(1, items.Count));
                foreach (var item in items)
                {
                    task.Description = Markup.Escape($"{title}: {label(item)}");
                    results.Add(work(item));
                    task.Increment(1);
                }
                task.Description = Markup.Escape(title);
                task.Value = task.MaxValue;
            });
        return results;
    }

    /// <summary>A line of information.</summary>
    public void Info(string line)
    {
        if (console.RichOutput is { } rich) rich.MarkupLine(Markup.Escape(line));
        else console.Output.WriteLine(line);
    }

    /// <summary>A line the user should notice (a new key, a kept file).</summary>
    public void Notice(string line)
    {
        if (console.RichOutput is { } rich) rich.MarkupLine($"[yellow]{Markup.Escape(line)}[/]");
        else console.Output.WriteLine(line);
    }
}
