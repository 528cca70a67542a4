namespace Shell;

/// <summary>The downloaded game logic was refused before anything of it was loaded or run.</summary>
public sealed class GameLogicRejectedException(string message) : Exception(message);
