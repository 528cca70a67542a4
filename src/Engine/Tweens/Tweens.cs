namespace Engine;

/// <summary>
/// The tween library: makes tweens, steps them once per frame and stops them.
///
/// Stepping plugs into the frame loop's tween step (<see cref="FrameLoop.Tweens"/>), which runs
/// after frame tasks; the first tween of a run installs the hook. Tweens advance by the frame's
/// game-time delta (or the unscaled delta, see <see cref="Tween.SetUpdate"/>). The active list is
/// reused and only grows, so stepping allocates nothing; tweens made or killed by a callback during
/// a step are handled safely. Main thread only.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> active = new();
    static readonly Action stepHook = Step;
    static EngineHost? ownerHost;
    static int stepping;

    // ---- Making tweens ---------------------------------------------------------------------------

    /// <summary>Animates a float from <paramref name="getter"/>'s current value to <paramref name="endValue"/>
    /// over <paramref name="duration"/> seconds, writing each new value through <paramref name="setter"/>.</summary>
    public static FloatTween To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        Add(new FloatTween(getter, setter, endValue, duration));

    /// <summary>Animates an integer the same way; the setter receives rounded values.</summary>
    public static IntTween To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration) =>
        Add(new IntTween(getter, setter, endValue, duration));

    /// <summary>Animates a colour the same way, channel by channel.</summary>
    public static ColorTween To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        Add(new ColorTween(getter, setter, endValue, duration));

    /// <summary>Animates <paramref name="transform"/>'s local rotation to <paramref name="endEuler"/> (degrees)
    /// over <paramref name="duration"/> seconds. The transform is the tween's target.</summary>
    public static LocalRotationTween LocalRotate(Transform transform, Vector3 endEuler, float duration, RotationMode mode = RotationMode.Fast) =>
        Add(new LocalRotationTween(transform, endEuler, duration, mode));

    static T Add<T>(T tween) where T : Tween
    {
        var list = Active;
        if (!ReferenceEquals(FrameLoop.Tweens, stepHook)) FrameLoop.Tweens = stepHook;
        list.Add(tween);
        return tween;
    }

    /// <summary>The tweens of this run: a new engine host (a new run) starts with none.</summary>
    static List<Tween> Active
    {
        get
        {
            if (!ReferenceEquals(EngineHost.Current, ownerHost))
            {
                active.Clear();
                ownerHost = EngineHost.Current;
            }
            return active;
        }
    }

    // ---- Stopping ------------------------------------------------------------------------------

    /// <summary>Stops, without completing, every tween whose identity tag equals <paramref name="idOrTarget"/>
    /// or whose target is <paramref name="idOrTarget"/>. With <paramref name="complete"/> they jump to their
    /// end values and run their completion callbacks. Returns how many were stopped.</summary>
    public static int Kill(object? idOrTarget, bool complete = false)
    {
        if (idOrTarget == null) return 0;
        var active = Active;
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive || !Matches(t, idOrTarget)) continue;
            t.Kill(complete);
            killed++;
        }
        Compact();
        return killed;
    }

    /// <summary>Stops every tween.</summary>
    public static void KillAll()
    {
        foreach (var t in Active) t.Kill();
        Compact();
    }

    /// <summary>True when a live tween has this identity tag or target.</summary>
    public static bool IsTweening(object? idOrTarget)
    {
        if (idOrTarget == null) return false;
        foreach (var t in Active)
            if (t.IsActive && !t.TargetIsGone && Matches(t, idOrTarget)) return true;
        return false;
    }

    /// <summary>Tweens that have not ended.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active) if (t.IsActive) n++;
            return n;
        }
    }

    static bool Matches(Tween t, object key) => ReferenceEquals(t.Target, key) || Equals(t.Id, key);

    // ---- Stepping ------------------------------------------------------------------------------

    /// <summary>One frame of every tween; the frame loop calls it through its hook.</summary>
    static void Step()
    {
        int frame = Time.FrameCount;
        double scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        stepping++;
        try
        {
            int n = active.Count; // tweens made by callbacks wait for the next frame
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (!t.IsActive || t.createdFrame == frame) continue;
                try { t.Advance(t.IgnoresTimeScale ? unscaled : scaled); }
                catch (Exception e)
                {
                    Log.Error($"TWEEN: a step of a {t.GetType().Name} (id {t.Id ?? "none"}) failed and the tween was stopped: {e}");
                    t.Kill();
                }
            }
        }
        finally { stepping--; }
        Compact();
    }

    /// <summary>Drops ended tweens, keeping order; not while a step walks the list.</summary>
    static void Compact()
    {
        if (stepping > 0) return;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
            if (active[r].IsActive) active[w++] = active[r];
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }
}
