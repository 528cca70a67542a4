namespace Engine;

/// <summary>
/// A value animated over time by <see cref="Tweens"/>. Settings are chained after creation
/// (<c>Tweens.To(...).SetEase(Ease.InOutSine).SetId(this)</c>). The start value is read when the
/// tween is made; time starts counting with the next tween step of the frame loop, so after n frames
/// a tween has run n frame deltas.
///
/// A tween ends when its last loop finishes (then its <see cref="OnComplete"/> callback runs), when
/// it is killed (no callback), or when its target has been destroyed (no callback).
/// </summary>
public abstract class Tween
{
    // ---- State (read by the stepping loop) -----------------------------------------------------

    /// <summary>Seconds played in the current loop.</summary>
    double elapsed;
    int completedLoops;
    internal int createdFrame;
    TweenCallback? onComplete;

    internal Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be 0 seconds or more");
        Duration = duration;
        createdFrame = Time.FrameCount;
    }

    // ---- Settings ----------------------------------------------------------------------------

    /// <summary>Seconds per loop.</summary>
    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>The identity tag that <see cref="Tweens.Kill"/> matches, or null.</summary>
    public object? Id { get; private set; }

    /// <summary>The object animated; a destroyed scene object or component ends the tween.</summary>
    public object? Target { get; private set; }

    /// <summary>Total loops to play; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>True when the tween follows unscaled (clock) time instead of game time.</summary>
    public bool IgnoresTimeScale { get; private set; }

    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when the tween ended by playing its last loop to the end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => completedLoops;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetId(object? id) { Id = id; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Plays <paramref name="loops"/> times in all (-1 = forever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be 1 or more, or -1 for forever");
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>With true, the tween runs on unscaled time, so it keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoresTimeScale = ignoreTimeScale; return this; }

    /// <summary>Called once when the last loop has played to the end (not when killed).</summary>
    public Tween OnComplete(TweenCallback? callback) { onComplete = callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end
    /// value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
    }

    // ---- Stepping ----------------------------------------------------------------------------

    /// <summary>Writes the value at <paramref name="easedFraction"/> of loop number <paramref name="loop"/>.</summary>
    protected abstract void Apply(float easedFraction, int loop);

    /// <summary>True when the target no longer exists, so the tween must end.</summary>
    internal bool TargetIsGone => Target is EngineObject o && o.IsDestroyed;

    /// <summary>Advances by <paramref name="seconds"/> and writes the new value.</summary>
    internal void Advance(double seconds)
    {
        if (!IsActive) return;
        if (TargetIsGone) { IsActive = false; return; }
        if (Duration <= 0) { Finish(); return; }

        elapsed += seconds;
        if (elapsed >= Duration)
        {
            // Whole loops at once, so one long frame cannot make a forever-loop spin.
            int passed = (int)Math.Min(elapsed / Duration, int.MaxValue - 1);
            if (Loops != -1 && completedLoops + passed >= Loops) { Finish(); return; }
            completedLoops += passed;
            elapsed -= passed * (double)Duration;
        }
        ApplyAt((float)(elapsed / Duration), completedLoops);
    }

    void ApplyAt(float fraction, int loop)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float eased = Easing.Evaluate(Ease, backwards ? 1f - fraction : fraction);
        Apply(eased, LoopType == LoopType.Incremental ? loop : 0);
    }

    void Finish()
    {
        int last = Loops == -1 ? completedLoops : Loops - 1;
        completedLoops = last + 1;
        IsActive = false;
        IsComplete = true;
        ApplyAt(1f, last);
        if (onComplete == null) return;
        try { onComplete(); }
        catch (Exception e) { Log.Error($"TWEEN: completion callback failed: {e}"); }
    }
}
