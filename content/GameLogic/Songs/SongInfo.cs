using Engine;

/// <summary>One song of the song list: what the menu shows and where its music and beat map are.</summary>
public sealed class SongInfo
{
    public string id = "";
    public string title = "";
    public string artist = "";
    public string pack = "";
    public int difficulty;
    public Color color;

    /// <summary>Resource path of the music clip (in the song's own bundle).</summary>
    public string audio = "";

    /// <summary>Resource path of the beat map (in the song's own bundle).</summary>
    public string beatmap = "";
}
