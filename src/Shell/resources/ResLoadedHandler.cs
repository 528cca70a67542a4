namespace Shell;

/// <summary>
/// A callback that takes one object, which may be null: a finished web request (null: the
/// download failed), a loaded asset (null: the load failed), null after a scene switch, or a
/// boxed boolean for pause handlers (true: paused, false: resumed).
/// </summary>
public delegate void ResLoadedHandler(object? obj);
