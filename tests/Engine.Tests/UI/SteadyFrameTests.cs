/*
 * Builds a busy screen on the headless renderer and uses it for two tests. The first warms the
 * engine up, then requires zero allocated bytes for idle frames and for frames in the middle of a
 * drag, with tweens running all the while. The second plays a loading sequence: a tweened
 * percentage and a spinner run for a second, both are killed, and a click on the button must still
 * get through.
 */
using Engine.Backends.Headless;
using Engine.Tests.Backends;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text; // Engine.Text, the namespace, would win otherwise

/// <summary>A screen like the loading screen: labels, images, a button, a spinner and a scroll view.
/// Once the texts are stable, frames allocate nothing, idle or while a drag runs.</summary>
[Collection("engine")]
public class SteadyFrameTests
{
    static UIScene BuildScreen(out RectTransform spinner, out Text percent, out ScrollRect list)
    {
        var ui = new UIScene(new NullRenderer(720, 1280));
        ui.AddAt("Background", 0, 0, 720, 1280, null, typeof(Image));
        for (int i = 0; i < 40; i++)
        {
            var label = ui.AddAt("Label" + i, 10, 10 + i * 30, 300, 30, null, typeof(Text)).gameObject.GetComponent<Text>()!;
            label.text = "Line " + i;
        }
        ui.AddAt("Retry", 400, 1000, 200, 80, null, typeof(Image), typeof(Button)).gameObject.GetComponent<Button>()!.onClick.AddListener(() => { });
        spinner = ui.Add("Circle", null, typeof(Image));
        percent = ui.AddAt("Percent", 300, 700, 120, 40, null, typeof(Text)).gameObject.GetComponent<Text>()!;
        var viewport = ui.AddAt("List", 400, 100, 300, 600, null, typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        // Twenty rows 150 px apart fill 3000 px in a 600 px viewport, so the list has plenty of
        // room to scroll during the drag.
        var content = ui.AddAt("Content", 0, 0, 300, 3000, viewport);
        for (int i = 0; i < 20; i++) ui.AddAt("Row" + i, 0, i * 150, 300, 140, content, typeof(Image));
        list = viewport.gameObject.GetComponent<ScrollRect>()!;
        list.content = content;
        list.horizontal = false;
        return ui;
    }

    [Fact]
    public void IdleAndDraggingFramesAllocateNothing()
    {
        using var ui = BuildScreen(out var spinner, out var percent, out var list);
        float progress = 0;
        // The endless spinner and the 1000-second tween outlast the measurement, so the idle
        // frames include live tween work.
        Engine.Tweens.LocalRotate(spinner, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1);
        Engine.Tweens.To(() => progress, v => progress = v, 1, 1000f).SetEase(Ease.InOutSine).SetId(ui);
        percent.text = "15%";
        // These frames take in the new label text and first-use work, which may allocate, before
        // the measuring begins.
        ui.Host.Step(3);

        Assert.Equal(0, AllocationProbe.MinimumBytes(() => ui.Host.Step()));

        float y = 600;
        // Arguments are evaluated left to right, so the gesture runs from 600 to 570 and y keeps
        // the end point. Later frames continue from there, 3 px at a time.
        ui.Gesture(new Vector2(550, y), new Vector2(550, y -= 30), moveFrames: 3, release: false); // the drag is under way
        Assert.Equal(0, AllocationProbe.MinimumBytes(() => ui.Frame(550, y -= 3, true)));
        // Guards against an empty result: zero bytes would mean nothing if the drag had never
        // reached the list.
        Assert.True(list.isDragging && list.content!.anchoredPosition.y < 0, "the frames measured did not drag the list");
    }

    [Fact]
    public void TheLoadingPatternShowsTweenedPercentAndAClickEndsTheRetryWait()
    {
        using var ui = BuildScreen(out var spinner, out var percent, out _);
        ui.Host.Step();
        float value = 0;
        // The tween takes two seconds, and this ease is exactly half way at half time: 0.15 / 2 x
        // 100 = 7.5, which the cast to int cuts to 7.
        Engine.Tweens.To(() => value, v => { value = v; percent.text = string.Format("{0}%", (int)(v * 100f)); }, 0.15f, 2f)
            .SetEase(Ease.InOutSine).SetId(ui);
        Engine.Tweens.LocalRotate(spinner, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1, LoopType.Restart);
        bool retried = false;
        GameObject.Find("Retry")!.GetComponent<Button>()!.onClick.AddListener(() => retried = true);

        ui.Host.Step(64); // one second: half of the start animation
        Assert.Equal("7%", percent.text);
        // One second is one full turn of the spinner, so its angle is back at zero modulo 360.
        Assert.Equal(0, spinner.localEulerAngles.z % 360, 2);

        // The percentage tween is killed by the id it was given, the spinner's by its target. Both
        // calls are needed for the active count to reach zero.
        Engine.Tweens.Kill(ui);
        Engine.Tweens.Kill(spinner);
        ui.Host.Step(64);
        Assert.Equal("7%", percent.text);
        Assert.Equal(0, Engine.Tweens.ActiveCount);

        // The point lies inside the Retry button, which spans 400 to 600 across and 1000 to 1080
        // down.
        ui.Click(450, 1040);
        Assert.True(retried);
    }
}
