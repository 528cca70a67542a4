namespace Engine;

/// <summary>Reads the value a tween starts from.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Receives each new value of a tween.</summary>
public delegate void TweenSetter<in T>(T value);

/// <summary>Runs when a tween completes.</summary>
public delegate void TweenCallback();
