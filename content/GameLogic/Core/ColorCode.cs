using Engine;

/// <summary>Colours written as text in the game data: "#RRGGBB".</summary>
public static class ColorCode
{
    /// <summary>The colour "#RRGGBB"; <paramref name="fallback"/> when the text does not read as one.</summary>
    public static Color Parse(string hex, Color fallback)
    {
        if (hex.Length != 7 || hex[0] != '#') return fallback;
        int value = 0;
        for (int i = 1; i < 7; i++)
        {
            int digit = Digit(hex[i]);
            if (digit < 0) return fallback;
            value = value * 16 + digit;
        }
        return Color.FromBytes((byte)(value >> 16), (byte)((value >> 8) & 255), (byte)(value & 255));
    }

    static int Digit(char c) =>
        c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
}
