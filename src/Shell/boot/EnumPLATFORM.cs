namespace Shell;

/// <summary>The running platform as the game logic sees it.</summary>
public enum EnumPLATFORM
{
    editor = 0,
    android = 1,
    ios = 2,
}
