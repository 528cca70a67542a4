using Engine;

/// <summary>The game's look: colours, the title, the sprites every screen shares. One place, so that a
/// content update can restyle the game by changing it.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromBytes(24, 18, 48);
    public static readonly Color Accent = Color.FromBytes(255, 92, 160);
    public static readonly Color Cyan = Color.FromBytes(80, 220, 255);
    public static readonly Color Gold = Color.FromBytes(255, 224, 102);
    public static readonly Color Dim = Color.FromBytes(160, 150, 200);
    public static readonly Color Panel = Color.FromBytes(42, 32, 88);

    /// <summary>The menu's header colour.</summary>
    public static readonly Color Header = Color.FromBytes(255, 92, 160);

    /// <summary>Shown under the title: which edition of the game logic runs.</summary>
    public const string Edition = "";

    /// <summary>The colour of the lanes' keys, left to right.</summary>
    public static readonly Color[] LaneColors =
    {
        Color.FromBytes(255, 92, 160), Color.FromBytes(80, 220, 255), Color.FromBytes(255, 224, 102), Color.FromBytes(140, 255, 140),
    };

    /// <summary>A colour "#RRGGBB" from the game data; the accent colour when it does not read.</summary>
    public static Color Parse(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#') return Accent;
        int value = 0;
        for (int i = 1; i < 7; i++)
        {
            int digit = Digit(hex[i]);
            if (digit < 0) return Accent;
            value = value * 16 + digit;
        }
        return Color.FromBytes((byte)(value >> 16), (byte)((value >> 8) & 255), (byte)(value & 255));
    }

    static int Digit(char c) =>
        c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
}
