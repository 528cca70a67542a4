using System.IO;
using System.Text;
using Shell;

/// <summary>
/// A table of strings from one of the game's data files ("Data/*.bytes", written by the content
/// builder from a ".table.json" source): column names, then rows of one string per column. Read
/// with <see cref="BinaryReaderUtils.ReadStringx"/>: every count a 16-bit number, every string its
/// length and its UTF-8 characters.
/// </summary>
public sealed class DataTable
{
    readonly string[] columns;
    readonly List<string[]> rows = new();

    DataTable(string[] columns) => this.columns = columns;

    public int RowCount => rows.Count;

    /// <summary>The table in <paramref name="bytes"/>; an empty table when there are none.</summary>
    public static DataTable Read(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return new DataTable(new string[0]);
        var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        var names = new string[reader.ReadUInt16()];
        for (int c = 0; c < names.Length; c++) names[c] = reader.ReadStringx();
        var table = new DataTable(names);
        int count = reader.ReadUInt16();
        for (int r = 0; r < count; r++)
        {
            var row = new string[names.Length];
            for (int c = 0; c < names.Length; c++) row[c] = reader.ReadStringx();
            table.rows.Add(row);
        }
        return table;
    }

    /// <summary>The index of the column <paramref name="name"/>, or -1.</summary>
    public int Column(string name) => Array.IndexOf(columns, name);

    /// <summary>The cell of row <paramref name="row"/> in column <paramref name="column"/>; "" for a missing column.</summary>
    public string Get(int row, int column) => column < 0 ? "" : rows[row][column];

    /// <summary>The cell of row <paramref name="row"/> in the column called <paramref name="name"/>.</summary>
    public string Get(int row, string name) => Get(row, Column(name));
}
