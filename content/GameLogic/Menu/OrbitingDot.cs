using Engine;
using Engine.UI;

/// <summary>
/// A script component: a small dot that circles the beating square, one turn every two beats.
/// The engine calls it like any behaviour; its position comes from vector and quaternion maths.
/// </summary>
public sealed class OrbitingDot : Behaviour
{
    /// <summary>Degrees per second (two beats per turn at 120 beats per minute).</summary>
    public float degreesPerSecond = 360f;

    /// <summary>Distance from the centre of the square, in canvas units.</summary>
    public float radius = 150f;

    /// <summary>How often the engine called the creation method (once, before AddComponent returns).</summary>
    public int awakeCalls;

    Vector3 centre;
    RectTransform? dot;

    protected override void Awake() => awakeCalls++;

    /// <summary>Places the dot under <paramref name="parent"/> around <paramref name="middle"/>.</summary>
    public void Place(RectTransform parent, Vector2 middle, Color color)
    {
        centre = middle;
        var go = new GameObject("OrbitDot", typeof(RectTransform), typeof(Image));
        go.transform.SetParent(parent, worldPositionStays: false);
        dot = (RectTransform)go.transform;
        dot.sizeDelta = new Vector2(24, 24);
        var image = dot.GetComponent<Image>()!;
        image.sprite = Ui.Sprite("Sprites/tap_note.png");
        image.color = color;
        Move(0);
    }

    protected override void Update() => Move((float)(Time.GameTime * degreesPerSecond % 360.0));

    void Move(float degrees)
    {
        if (dot == null) return;
        Vector3 offset = Quaternion.Euler(0, 0, degrees) * (Vector3.up * radius);
        dot.anchoredPosition = centre + offset;
    }
}
