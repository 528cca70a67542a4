namespace Engine;

/// <summary>A float animated through a getter and a setter, from its value at creation to an end value.
/// When the setter belongs to a scene object or component (a lambda that only uses <c>this</c>), that
/// object is the tween's target, so the tween ends with it.</summary>
public sealed class FloatTween : Tween
{
    readonly TweenSetter<float> setter;

    internal FloatTween(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        StartValue = getter();
        EndValue = endValue;
        if (setter.Target is EngineObject owner) SetTarget(owner);
    }

    public float StartValue { get; }
    public float EndValue { get; }

    protected override void Apply(float easedFraction, int loop)
    {
        float change = EndValue - StartValue;
        setter(StartValue + change * loop + change * easedFraction);
    }
}
