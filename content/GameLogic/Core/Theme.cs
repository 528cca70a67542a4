using Engine;

/// <summary>The game's look: colours, and which edition of the game logic this is. One place, so that
/// a content update restyles the game by giving its own copy of this file (content/Updates/*/GameLogic
/// compiles the game logic with its Theme in place of this one).</summary>
public static class Theme
{
    /// <summary>The content version this game logic was made for; reported at start as the design
    /// event "Game:Edition:&lt;edition&gt;".</summary>
    public const string Edition = "1.0.0";

    /// <summary>Shown after the subtitle under the title (nothing in the first edition).</summary>
    public const string EditionLabel = "";

    public static readonly Color Background = Color.FromBytes(24, 18, 48);
    public static readonly Color Accent = Color.FromBytes(255, 92, 160);
    public static readonly Color Cyan = Color.FromBytes(80, 220, 255);
    public static readonly Color Gold = Color.FromBytes(255, 224, 102);
    public static readonly Color Dim = Color.FromBytes(160, 150, 200);
    public static readonly Color Panel = Color.FromBytes(42, 32, 88);

    /// <summary>The menu's header colour.</summary>
    public static readonly Color Header = Color.FromBytes(255, 92, 160);

    /// <summary>The colour of the lanes' keys, left to right.</summary>
    public static readonly Color[] LaneColors =
    {
        Color.FromBytes(255, 92, 160), Color.FromBytes(80, 220, 255), Color.FromBytes(255, 224, 102), Color.FromBytes(140, 255, 140),
    };
}
