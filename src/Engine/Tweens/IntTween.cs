namespace Engine;

/// <summary>An integer animated through a getter and a setter; each step writes the value rounded
/// to the nearest integer (halves away from zero). Its target is the setter's scene object or
/// component, as for <see cref="FloatTween"/>.</summary>
public sealed class IntTween : Tween
{
    readonly TweenSetter<int> setter;

    internal IntTween(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        StartValue = getter();
        EndValue = endValue;
        if (setter.Target is EngineObject owner) SetTarget(owner);
    }

    public int StartValue { get; }
    public int EndValue { get; }

    protected override void Apply(float easedFraction, int loop)
    {
        float change = EndValue - StartValue;
        setter((int)MathF.Round(StartValue + change * loop + change * easedFraction, MidpointRounding.AwayFromZero));
    }
}
