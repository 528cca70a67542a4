using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Writes a <see cref="DataTable"/> as the game's binary data format: every number an unsigned 16-bit
/// little-endian integer, every string its count of UTF-16 characters as such a number followed by
/// its characters in UTF-8 (what the game reads with BinaryReaderUtils.ReadStringx from a UTF-8
/// reader). Layout: the column count, the column names, the row count, then the cells row by row.
/// </summary>
public static class DataTableWriter
{
    /// <summary>Most columns, rows and characters in a cell the format can count.</summary>
    public const int MaxCount = ushort.MaxValue;

    public static byte[] Write(DataTable table, string origin)
    {
        if (table.Columns.Count == 0) throw new BuildFailure($"{origin}: the table has no columns", "list the column names in \"columns\"");
        using var stream = new MemoryStream();
        WriteCount(stream, table.Columns.Count, origin, "columns");
        foreach (var column in table.Columns) WriteString(stream, column, origin);
        WriteCount(stream, table.Rows.Count, origin, "rows");
        for (int r = 0; r < table.Rows.Count; r++)
        {
            var row = table.Rows[r];
            if (row.Count != table.Columns.Count)
                throw new BuildFailure($"{origin}: row {r + 1} has {row.Count} cells for {table.Columns.Count} columns", "give every row one cell per column");
            foreach (var cell in row) WriteString(stream, cell, origin);
        }
        return stream.ToArray();
    }

    static void WriteString(Stream stream, string text, string origin)
    {
        WriteCount(stream, text.Length, origin, "characters in a cell");
        stream.Write(Encoding.UTF8.GetBytes(text));
    }

    static void WriteCount(Stream stream, int count, string origin, string what)
    {
        if (count > MaxCount) throw new BuildFailure($"{origin}: {count} {what}, more than {MaxCount}", "split the table");
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)count);
        stream.Write(bytes);
    }
}
