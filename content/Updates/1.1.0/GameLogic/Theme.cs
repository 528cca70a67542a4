using Engine;

/// <summary>The game's look in content update 1.1.0: a teal and mint restyle of the menu, and the
/// edition shown under the title. Compiled in place of content/GameLogic/Core/Theme.cs (see
/// GameLogic.csproj beside this file); every other file of the game logic is the base's.</summary>
public static class Theme
{
    /// <summary>The content version this game logic was made for; reported at start as the design
    /// event "Game:Edition:&lt;edition&gt;".</summary>
    public const string Edition = "1.1.0";

    /// <summary>Shown after the subtitle under the title.</summary>
    public const string EditionLabel = " · 1.1 Neon update";

    public static readonly Color Background = Color.FromBytes(10, 28, 40);
    public static readonly Color Accent = Color.FromBytes(60, 255, 180);
    public static readonly Color Cyan = Color.FromBytes(120, 200, 255);
    public static readonly Color Gold = Color.FromBytes(255, 224, 102);
    public static readonly Color Dim = Color.FromBytes(140, 170, 190);
    public static readonly Color Panel = Color.FromBytes(20, 56, 72);

    /// <summary>The menu's header colour.</summary>
    public static readonly Color Header = Color.FromBytes(60, 255, 180);

    /// <summary>The colour of the lanes' keys, left to right.</summary>
    public static readonly Color[] LaneColors =
    {
        Color.FromBytes(60, 255, 180), Color.FromBytes(120, 200, 255), Color.FromBytes(255, 224, 102), Color.FromBytes(255, 140, 90),
    };
}
