namespace Engine;

/// <summary>
/// Follows an <see cref="AudioSource"/> through one beat-map track: called once a frame,
/// <see cref="Advance"/> reports the events whose time the source's playback time has passed since
/// the call before. Nothing is allocated per frame: the passed events are one or two ranges of the
/// track, read through <see cref="this[int]"/>.
///
/// Windows run from just after the previous time up to and including the current one, except the
/// first window after construction, <see cref="Reset"/> or a jump, which includes its start time: an
/// event at 0 is reported on the first frame of playback. A looping source that wrapped reports the
/// end of the clip and then its start. When the time moves backwards otherwise (a seek, a stop),
/// nothing is reported that frame and the follower goes on from the new time. A restart with
/// <see cref="AudioSource.Play"/> while playing is such a jump, seen only once the time has already
/// moved on a frame: call <see cref="Reset"/> with 0 with it to have the events at the very start reported.
/// A jump forward looks like a long frame and reports the events jumped over; call <see cref="Reset"/>
/// with the new time to skip them.
/// </summary>
public sealed class BeatMapFollower
{
    readonly BeatMapTrack track;
    readonly AudioSource source;
    double last;
    bool includeStart = true;
    BeatEventRange first, second;

    /// <summary>Follows <paramref name="track"/> against <paramref name="source"/>, from the source's current time.</summary>
    public BeatMapFollower(BeatMapTrack track, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(source);
        this.track = track;
        this.source = source;
        last = source.time;
    }

    public BeatMapTrack Track => track;
    public AudioSource Source => source;

    /// <summary>The playback time the last call saw, seconds.</summary>
    public double LastTime => last;

    /// <summary>Number of events reported by the last <see cref="Advance"/>.</summary>
    public int Count => first.Count + second.Count;

    /// <summary>The <paramref name="index"/>-th event reported by the last <see cref="Advance"/>, in playback order.</summary>
    public BeatEvent this[int index] => index < first.Count ? first[index] : second[index - first.Count];

    /// <summary>Reads the source's time and returns how many events it passed since the last call.</summary>
    public int Advance()
    {
        double now = source.time;
        second = default;
        bool jumped = false;
        if (now >= last)
            first = track.Range(StartIndex(last), track.FirstAfter(now));
        else if (source.loop && source.isPlaying && source.clip is { length: > 0 } clip)
        {
            first = track.Range(StartIndex(last), track.FirstAtOrAfter(clip.length));
            second = track.Range(0, track.FirstAfter(now));
        }
        else
        {
            first = default;
            jumped = true;
        }
        last = now;
        includeStart = jumped;
        return Count;
    }

    /// <summary>Goes on from <paramref name="time"/> seconds: the next <see cref="Advance"/> reports the
    /// events from it (included) to the source's time then.</summary>
    public void Reset(double time = 0)
    {
        last = time;
        includeStart = true;
        first = second = default;
    }

    int StartIndex(double from) => includeStart ? track.FirstAtOrAfter(from) : track.FirstAfter(from);

    public override string ToString() => $"BeatMapFollower({track.name}, at {last:0.###}s)";
}
