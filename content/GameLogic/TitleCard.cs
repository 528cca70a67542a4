using Engine;
using Engine.Backends;
using Engine.Text;

/// <summary>The built-in game's title screen: a title, a subtitle and a bar that beats.</summary>
public sealed class TitleCard : Drawable
{
    public string Title = "";
    public string Subtitle = "";

    /// <summary>1 on the beat, falling to 0 before the next one.</summary>
    public float Pulse;

    static readonly Color background = Color.FromBytes(24, 18, 48);
    static readonly Color accent = Color.FromBytes(255, 92, 160);
    static readonly Color bar = Color.FromBytes(80, 220, 255);

    protected override void Draw(IRenderer r)
    {
        float w = r.LogicalWidth, h = r.LogicalHeight;
        r.FillRect(new Rect(0, 0, w, h), background);
        float size = 180 + 60 * Pulse;
        r.FillRect(new Rect((w - size) / 2, h * 0.35f - size / 2, size, size), accent, 45 * Pulse, new Vector2(size / 2, size / 2));
        float barWidth = w * (0.3f + 0.5f * Pulse);
        r.FillRect(new Rect((w - barWidth) / 2, h * 0.62f, barWidth, 16), bar);
        var text = SharedText.For(r);
        text.Draw(Title, 72, new Rect(0, h * 0.5f, w, 90), Color.white, TextAlignment.MiddleCenter);
        text.Draw(Subtitle, 36, new Rect(0, h * 0.565f, w, 50), bar, TextAlignment.MiddleCenter);
    }
}
