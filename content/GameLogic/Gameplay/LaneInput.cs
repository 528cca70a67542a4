using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// Turns a player's input into lane taps: a pointer down on a lane (through a
/// <see cref="UIEventListener"/> on each lane's touch area) or one of the keys D F J K.
/// </summary>
public sealed class LaneInput
{
    public static readonly KeyCode[] Keys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };
    public static readonly string[] KeyNames = { "D", "F", "J", "K" };

    readonly Action<int> tap;

    /// <summary>Listens on <paramref name="lanes"/> (one touch area a lane) and calls
    /// <paramref name="tap"/> with the lane of every tap.</summary>
    public LaneInput(RectTransform[] lanes, Action<int> tap)
    {
        this.tap = tap;
        for (int lane = 0; lane < lanes.Length; lane++)
        {
            int which = lane;
            lanes[lane].gameObject.AddComponent<UIEventListener>().AddDownListener(_ => this.tap(which));
        }
    }

    /// <summary>Once a frame: the lane keys pressed since the last frame.</summary>
    public void PollKeys()
    {
        for (int lane = 0; lane < Keys.Length; lane++)
            if (Input.GetKeyDown(Keys[lane])) tap(lane);
    }
}
