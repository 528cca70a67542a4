using Shell;

/// <summary>The song list from "Data/songs.bytes", grouped into packs in the order they first appear.</summary>
public static class SongCatalog
{
    public static readonly List<SongInfo> Songs = new();

    /// <summary>Pack names in order; each is one page of the menu.</summary>
    public static readonly List<string> Packs = new();

    public static void Load()
    {
        Songs.Clear();
        Packs.Clear();
        var table = DataTable.Read(ResManager.Load<TextAsset>("Data/songs.bytes")?.bytes);
        for (int row = 0; row < table.RowCount; row++)
        {
            var song = new SongInfo
            {
                id = table.Get(row, "id"),
                title = table.Get(row, "title"),
                artist = table.Get(row, "artist"),
                pack = table.Get(row, "pack"),
                difficulty = int.TryParse(table.Get(row, "difficulty"), out int d) ? d : 1,
                color = ColorCode.Parse(table.Get(row, "color"), Theme.Accent),
                audio = table.Get(row, "audio"),
                beatmap = table.Get(row, "beatmap"),
            };
            Songs.Add(song);
            if (!Packs.Contains(song.pack)) Packs.Add(song.pack);
        }
    }

    /// <summary>The songs of pack <paramref name="pack"/>, in list order.</summary>
    public static List<SongInfo> InPack(string pack)
    {
        var songs = new List<SongInfo>();
        foreach (var song in Songs)
            if (song.pack == pack) songs.Add(song);
        return songs;
    }
}
