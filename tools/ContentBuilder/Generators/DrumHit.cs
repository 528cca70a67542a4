namespace ContentBuilder;

/// <summary>One drum stroke of an arranged song, at a beat (fractions allowed).</summary>
public readonly record struct DrumHit(double Beat, DrumKind Kind);

/// <summary>The drum sounds the synthesiser knows.</summary>
public enum DrumKind { Kick, Snare, ClosedHat, OpenHat }
