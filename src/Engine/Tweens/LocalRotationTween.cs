namespace Engine;

/// <summary>A transform's local rotation animated to Euler angles (degrees), the short way or in full turns.</summary>
public sealed class LocalRotationTween : Tween
{
    readonly Transform transform;
    readonly Vector3 change;

    internal LocalRotationTween(Transform transform, Vector3 endEuler, float duration, RotationMode mode) : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        SetTarget(transform);
        StartEuler = transform.localEulerAngles;
        change = mode == RotationMode.FullTurn
            ? endEuler - StartEuler
            : new Vector3(ShortWay(StartEuler.x, endEuler.x), ShortWay(StartEuler.y, endEuler.y), ShortWay(StartEuler.z, endEuler.z));
    }

    /// <summary>The Euler angles at creation, each in [0, 360).</summary>
    public Vector3 StartEuler { get; }

    /// <summary>The angles the first loop ends at.</summary>
    public Vector3 EndEuler => StartEuler + change;

    /// <summary>The change from <paramref name="from"/> to <paramref name="to"/> in (-180, 180].</summary>
    static float ShortWay(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    protected override void Apply(float easedFraction, int loop) =>
        transform.localRotation = Quaternion.Euler(StartEuler + change * (loop + easedFraction));
}
