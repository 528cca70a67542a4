namespace Engine;

/// <summary>
/// One moment of a beat map track: a beat of the "beat" track or a note of the "notes" track. Made
/// once when the map is read, so handing events out never allocates.
/// </summary>
public sealed class BeatEvent
{
    internal BeatEvent(double time, double beat, bool downbeat, int lane, int pitch, double duration)
    {
        this.time = time;
        this.beat = beat;
        this.downbeat = downbeat;
        this.lane = lane;
        this.pitch = pitch;
        this.duration = duration;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public double time { get; }

    /// <summary>The same moment in beats from the start.</summary>
    public double beat { get; }

    /// <summary>True on the first beat of a bar (beat track).</summary>
    public bool downbeat { get; }

    /// <summary>The note's lane, from 0; −1 for an event that is not a note.</summary>
    public int lane { get; }

    /// <summary>The note's MIDI pitch (60 = middle C); −1 for an event that is not a note.</summary>
    public int pitch { get; }

    /// <summary>How long the note is held, seconds (0 for a tap).</summary>
    public double duration { get; }

    /// <summary>True for a note (an event with a lane).</summary>
    public bool isNote => lane >= 0;

    public override string ToString() =>
        isNote ? $"note {time:0.####}s lane {lane} pitch {pitch}{(duration > 0 ? $" held {duration:0.####}s" : "")}"
               : $"beat {beat:0.##} at {time:0.####}s{(downbeat ? " (downbeat)" : "")}";
}
