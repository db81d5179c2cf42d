/*
 * Checks a slider's response to pointer and keyboard, alone and inside a scroll view. MakeSlider
 * builds a 0 to 100 slider and At gives screen points along its track. Tests queue input events
 * and step a frame, which handles the queued events in order. On the 400-pixel track one unit of
 * value is 4 pixels.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class SliderInputTests
{
    // The track is 400 x 40 in the canvas's middle: x 160..560 on screen, y 640.
    private static Slider MakeSlider(Component parent, bool interactable = true)
    {
        Image track = UiScene.Image(parent, "Volume", new Vector2(400, 40));
        Slider slider = track.Node.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Interactable = interactable;
        return slider;
    }

    private static Vector2 At(float x) => new(x, 640);

    [Fact]
    public void PressOnTheTrackSetsTheValueAndADragFollowsThePointerWithinTheEnds()
    {
        using var host = new Host();
        Slider slider = MakeSlider(UiScene.Canvas());
        var changes = new List<(float, float)>();
        // Listening starts after MakeSlider has set the range, so the list holds only changes
        // caused by input.
        slider.OnValueChanged += (o, n) => changes.Add((o, n));
        host.StepFrame();

        host.InjectInput(InputEvent.PointerDown(At(260), 0));
        host.StepFrame();
        // (260 - 160) / 400 is 0.25 of the track, hence 25; x 460 gives 0.75 in the same way.
        Assert.Equal(25f, slider.Value, 3);
        host.InjectInput(InputEvent.PointerMove(At(460), 0.1));
        host.StepFrame();
        Assert.Equal(75f, slider.Value, 3);
        host.InjectInput(InputEvent.PointerMove(At(700), 0.2));   // past the right end, off the track
        host.InjectInput(InputEvent.PointerUp(At(700), 0.2));
        // All three events run in one frame, so their order matters: a slider still following
        // would end at 0 and add a fourth change.
        host.InjectInput(InputEvent.PointerMove(At(160), 0.3));   // released: no longer follows
        host.StepFrame();

        Assert.Equal(100f, slider.Value);
        Assert.Equal([(0f, 25f), (25f, 75f), (75f, 100f)], changes);
    }

    /// <summary>
    /// The press in the middle sets 50 first, so arrows give 50 plus or minus a step of 10, Home
    /// and End give the range's ends, and a key without a meaning leaves 50.
    /// </summary>
    public static TheoryData<Key, float> KeyCases => new()
    {
        { Key.Right, 60 }, { Key.Up, 60 }, { Key.Left, 40 }, { Key.Down, 40 }, { Key.Home, 0 }, { Key.End, 100 }, { Key.A, 50 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void ArrowKeysMoveAFocusedSliderByItsStep(Key key, float expected)
    {
        using var host = new Host();
        Slider slider = MakeSlider(UiScene.Canvas());
        host.StepFrame();
        host.InjectInput(InputEvent.PointerDown(At(360), 0));   // the press gives the focus
        host.InjectInput(InputEvent.PointerUp(At(360), 0));
        // The key is queued behind the press in the same frame, so the focus must already be in
        // place when it is handled.
        host.InjectInput(InputEvent.KeyDown(key, 0));
        host.StepFrame();

        Assert.Same(slider, host.World.Input.Focused);
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void WholeNumbersSnapTheValueThePlayerSets()
    {
        using var host = new Host();
        Slider slider = MakeSlider(UiScene.Canvas());
        slider.MaxValue = 4;
        slider.WholeNumbers = true;
        host.StepFrame();
        host.InjectInput(InputEvent.PointerDown(At(330), 0));   // 0.425 of the way: 1.7
        host.StepFrame();
        // The raw 1.7 is rounded to the nearest whole number, not cut down to 1.
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void ASliderThatOnlyShowsItsValueLetsTheScrollViewAroundItTakeTheDrag()
    {
        using var host = new Host();
        Image list = UiScene.Image(UiScene.Canvas(), "List", new Vector2(400, 400));
        ScrollView view = list.Node.AddComponent<ScrollView>();
        LayoutRect content = UiScene.Rect(list, "Content", new Vector2(400, 1000));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        Slider slider = MakeSlider(list, interactable: false);
        // The slider moves under the content so that it scrolls with it. Keeping its world
        // placement leaves it at screen y 640, where At expects it.
        slider.Node.Placement.SetParent(content, keepWorldPlacement: true);
        host.StepFrame();

        host.InjectInput(InputEvent.PointerDown(At(260), 0));
        host.InjectInput(InputEvent.PointerMove(At(260) - new Vector2(0, 50), 0.1));
        host.InjectInput(InputEvent.KeyDown(Key.End, 0.1));
        host.StepFrame();

        // The press at x 260 would have set 25 and End 100, so 0 shows that both were ignored.
        Assert.Equal(0f, slider.Value);
        // The pointer moved up by 50 and the content followed by the full amount, so the drag
        // passed through the slider to the view.
        Assert.Equal(50f, content.AnchoredPosition.Y, 2);
    }
}
