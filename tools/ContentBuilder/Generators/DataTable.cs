namespace ContentBuilder;

/// <summary>
/// A table of strings for the game, the file "&lt;name&gt;.table.json"; the builder writes it as
/// "&lt;name&gt;.bytes" (<see cref="DataTableWriter"/>).
/// <code>
/// { "columns": ["id", "title"], "rows": [ ["song1", "First Light"], ["song2", "Night Drive"] ] }
/// </code>
/// </summary>
public sealed record DataTable
{
    /// <summary>The column names.</summary>
    public required List<string> Columns { get; init; }

    /// <summary>The rows, each one string per column.</summary>
    public required List<List<string>> Rows { get; init; }
}
