namespace Engine;

/// <summary>A colour animated through a getter and a setter, each channel from its start to its end
/// value. Its target is the setter's scene object or component, as for <see cref="FloatTween"/>.</summary>
public sealed class ColorTween : Tween
{
    readonly TweenSetter<Color> setter;

    internal ColorTween(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        StartValue = getter();
        EndValue = endValue;
        if (setter.Target is EngineObject owner) SetTarget(owner);
    }

    public Color StartValue { get; }
    public Color EndValue { get; }

    protected override void Apply(float easedFraction, int loop)
    {
        // Loops of a colour tween restart from the start colour: colours do not accumulate.
        var a = StartValue;
        var b = EndValue;
        setter(new Color(a.r + (b.r - a.r) * easedFraction, a.g + (b.g - a.g) * easedFraction,
            a.b + (b.b - a.b) * easedFraction, a.a + (b.a - a.a) * easedFraction));
    }
}
