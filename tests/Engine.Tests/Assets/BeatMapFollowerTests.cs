/*
 * Checks that a BeatMapFollower reports the events of a beat map track as an AudioSource plays
 * past them, through pauses, loops, stops, seeks and resets. Each test gets a fresh engine host
 * with a fixed frame step and one object holding the source and a BeatListener. A test either
 * hands its follower to the listener, which polls it every frame, or calls Advance itself. The
 * beats come from BeatMapTests.Song, at 0 to 3.5 seconds in steps of 0.5, so a change to that map
 * changes the results expected here.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Assets;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters
/// because the running engine is reached through the static EngineHost.Current.
/// </summary>
[Collection("engine")]
public sealed class BeatMapFollowerTests : IDisposable
{
    const double Step = 1.0 / 64; // exact in binary, so beat times fall on frame times

    readonly EngineHost host;
    readonly AudioSource source;
    readonly BeatListener listener;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. The clip is as long
    /// as the map, 4.5 seconds, and the listener stays idle until a test sets its follower.
    /// </summary>
    public BeatMapFollowerTests()
    {
        host = TestEngine.Create(Step);
        var go = new GameObject("Music", typeof(AudioSource), typeof(BeatListener));
        source = go.GetComponent<AudioSource>()!;
        listener = go.GetComponent<BeatListener>()!;
        source.clip = new AudioClip("song1", 4.5f);
    }

    /// <summary>
    /// Runs after each test, so that no host is left for the next one in the collection;
    /// FontAssetTests has a test that requires EngineHost.Current to be null.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>Polls its follower every frame, as a game's note spawner would, and writes down the
    /// playback time of each report and the events in it.</summary>
    public sealed class BeatListener : Behaviour
    {
        public BeatMapFollower? follower;
        public readonly List<(double At, double Event)> Heard = [];

        protected override void Update()
        {
            if (follower == null) return;
            // Advance returns how many events were newly reached, and the indexer then covers just
            // that batch, from 0 to n - 1.
            int n = follower.Advance();
            for (int i = 0; i < n; i++) Heard.Add((follower.LastTime, follower[i].time));
        }
    }

    BeatMapTrack Beats() => BeatMapTests.Song().GetTrack("beat")!;

    /// <summary>The first frame time at or after <paramref name="t"/>: when the audio passes it.</summary>
    static double FrameAtOrAfter(double t) => Math.Ceiling(t / Step) * Step;

    [Fact]
    public void Each_event_is_reported_once_on_the_frame_the_playing_audio_reaches_it()
    {
        listener.follower = new BeatMapFollower(Beats(), source);
        source.Play();

        // 4.2 lies after the last beat at 3.5 and before the end of the clip at 4.5, so the end of
        // playback plays no part.
        host.StepUntil(() => source.time >= 4.2);

        Assert.Equal([0, 0.5, 1, 1.5, 2, 2.5, 3, 3.5], listener.Heard.Select(h => h.Event));
        Assert.All(listener.Heard, h => Assert.Equal(FrameAtOrAfter(h.Event), h.At));
    }

    [Fact]
    public void Notes_at_the_same_time_come_in_the_same_frame_and_off_beat_times_on_the_next_frame_after()
    {
        var notes = BeatMapTests.Song().GetTrack("notes")!;
        var follower = new BeatMapFollower(notes, source);
        source.Play();
        var frames = new List<(int Count, double At)>();

        // The stop condition doubles as the per-frame poll, so no listener is needed. The two
        // notes at 0.5 must arrive as one batch of 2, and the note at 1.75 as a batch of 1.
        host.StepUntil(() =>
        {
            int n = follower.Advance();
            if (n > 0) frames.Add((n, follower.LastTime));
            return source.time >= 2;
        });

        Assert.Equal([(2, 0.5), (1, FrameAtOrAfter(1.75))], frames);
        Assert.Equal(0, follower.Advance()); // a second call in the same frame: nothing new
    }

    [Fact]
    public void While_paused_nothing_is_reported_and_after_resuming_nothing_is_lost_or_repeated()
    {
        listener.follower = new BeatMapFollower(Beats(), source);
        source.Play();
        host.StepUntil(() => source.time >= 0.75);
        source.Pause();
        int heard = listener.Heard.Count;
        // 100 frames are about 1.56 seconds, enough to pass the beats at 1, 1.5 and 2 if the
        // paused source still moved.
        host.Step(100);
        Assert.Equal(heard, listener.Heard.Count);

        source.UnPause();
        host.StepUntil(() => source.time >= 2.1);

        Assert.Equal([0, 0.5, 1, 1.5, 2], listener.Heard.Select(h => h.Event));
        Assert.All(listener.Heard, h => Assert.Equal(FrameAtOrAfter(h.Event), h.At));
    }

    [Fact]
    public void A_looping_source_reports_the_end_of_the_clip_then_its_start_on_every_pass()
    {
        source.clip = new AudioClip("loop", 2f);
        source.loop = true;
        listener.follower = new BeatMapFollower(Beats(), source);
        source.Play();

        // One pass is 2 / Step = 128 frames, so 392 frames end shortly into the fourth pass, which
        // adds a single beat at 0. The beat at 2 falls on the end of the clip and is not reported,
        // nor are the later ones.
        host.Step((int)(3 * 2 / Step) + 8); // three passes and a little

        double[] pass = [0, 0.5, 1, 1.5];
        Assert.Equal(pass.Concat(pass).Concat(pass).Append(0), listener.Heard.Select(h => h.Event));
    }

    [Fact]
    public void After_a_stop_or_a_seek_back_the_follower_goes_on_from_the_new_time()
    {
        listener.follower = new BeatMapFollower(Beats(), source);
        source.Play();
        host.StepUntil(() => source.time >= 1.2);
        source.Stop();
        host.Step(5);
        source.Play();
        host.StepUntil(() => source.time >= 0.6);
        // The jump from 0.6 back to 0.25 makes the beat at 0.5 due again, while the beat at 0
        // stays behind the new position.
        source.time = 0.25f;
        host.StepUntil(() => source.time >= 1.1);

        Assert.Equal([0, 0.5, 1, /* stop, play */ 0, 0.5, /* back to 0.25 */ 0.5, 1], listener.Heard.Select(h => h.Event));
    }

    [Fact]
    public void A_seek_forward_reports_what_it_skipped_unless_the_follower_is_reset_to_the_new_time()
    {
        listener.follower = new BeatMapFollower(Beats(), source);
        source.Play();
        host.StepUntil(() => source.time >= 0.1);
        source.time = 1.25f;
        host.Step();
        source.time = 3;
        // Reset must come before the next frame; otherwise the listener's Update would report 1.5,
        // 2 and 2.5 as skipped. The given time itself is included, so the beat at 3 is still
        // heard.
        listener.follower.Reset(3);
        host.StepUntil(() => source.time >= 3.6);

        Assert.Equal([0, /* skipped over, like a long frame */ 0.5, 1, /* reset */ 3, 3.5], listener.Heard.Select(h => h.Event));
    }

    [Fact]
    public void Reset_reports_from_the_given_time_after_a_restart_while_playing()
    {
        var follower = new BeatMapFollower(Beats(), source);
        source.Play();
        host.StepUntil(() => source.time >= 1.2);
        // Uses up the beats at 0, 0.5 and 1, so the single beat found after the restart can only
        // come from Reset.
        follower.Advance();

        source.Play();
        follower.Reset(0);
        host.Step();

        Assert.Equal(1, follower.Advance());
        Assert.Equal(0, follower[0].time);
    }

    [Fact]
    public void Following_allocates_nothing_per_frame()
    {
        var follower = new BeatMapFollower(Beats(), source);
        source.loop = true;
        source.Play();
        double sum = 0;
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Moves the source by hand, 0.1 seconds a turn, without stepping the host. The
                // time wraps every 45 turns, so jumps back are measured too.
                source.time = (float)(f * 0.1 % 4.5);
                int n = follower.Advance();
                for (int i = 0; i < n; i++) sum += follower[i].time;
                foreach (var e in follower.Track.EventsBetween(f * 0.1 % 4.5, f * 0.1 % 4.5 + 1)) sum += e.beat;
            }
        }
        // First calls may allocate once; 100 turns include two wraps, so both forward and backward
        // paths have run before the count starts.
        Run(100); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that events were really visited; a follower that reported nothing would also
        // allocate nothing.
        Assert.True(sum > 0);
    }
}
