/*
 * Runs one table of direction, key and navigation mode against both a Slider and a Scrollbar, so
 * the two controls must agree on which keys step and which way. Each test hands an AxisEventData
 * straight to OnMove, with no key input or frame involved. It then checks the new value and
 * whether the event was marked as used.
 */
namespace KilnEngine.Tests.UI;

/// <summary>The arrow keys on a slider and a scrollbar: along the axis they step the value the way it grows, across it (or in a mode that keeps them for navigation) they leave it.</summary>
public class SlideArrowTests : UITestBase
{
    /// <summary>
    /// The last number is the sign of the step, or 0 for no step; each test scales it by its
    /// control's step size. Automatic mode, or a mode naming the control's own axis, lets the key
    /// step the value, while a mode naming the other axis does not.
    /// </summary>
    public static TheoryData<SlideDirection, MoveDirection, NavigationMode, int> Cases => new()
    {
        { SlideDirection.LeftToRight, MoveDirection.Right, NavigationMode.Automatic, 1 },
        { SlideDirection.LeftToRight, MoveDirection.Left, NavigationMode.Automatic, -1 },
        { SlideDirection.RightToLeft, MoveDirection.Right, NavigationMode.Automatic, -1 },
        { SlideDirection.RightToLeft, MoveDirection.Left, NavigationMode.Horizontal, 1 },
        { SlideDirection.BottomToTop, MoveDirection.Up, NavigationMode.Automatic, 1 },
        { SlideDirection.TopToBottom, MoveDirection.Up, NavigationMode.Automatic, -1 },
        { SlideDirection.TopToBottom, MoveDirection.Down, NavigationMode.Vertical, 1 },
        { SlideDirection.LeftToRight, MoveDirection.Up, NavigationMode.Automatic, 0 },
        { SlideDirection.BottomToTop, MoveDirection.Right, NavigationMode.Automatic, 0 },
        { SlideDirection.LeftToRight, MoveDirection.Right, NavigationMode.Vertical, 0 },
        { SlideDirection.BottomToTop, MoveDirection.Up, NavigationMode.Horizontal, 0 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_slider_steps_by_one_whole_number(SlideDirection direction, MoveDirection key, NavigationMode mode, int expected)
    {
        var slider = Box("slider", CanvasObject, 0, 0, 200, 200).AddComponent<Slider>();
        // The range is widened before Value is set, so 5 is in range when assigned and has room to
        // step either way.
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Direction = direction;
        slider.Navigation = new NavigationSettings { mode = mode };
        slider.Value = 5;
        var e = new AxisEventData(Events) { Direction = key };
        slider.OnMove(e);
        Assert.Equal(5f + expected, slider.Value);
        // The event is used exactly when the value stepped; an unused one shows that the control
        // did not consume the key.
        Assert.Equal(expected != 0, e.Used);
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_scrollbar_steps_by_a_tenth(SlideDirection direction, MoveDirection key, NavigationMode mode, int expected)
    {
        var bar = Box("bar", CanvasObject, 0, 0, 200, 200).AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.Navigation = new NavigationSettings { mode = mode };
        bar.Value = 0.5f;
        var e = new AxisEventData(Events) { Direction = key };
        bar.OnMove(e);
        // From 0.5 a step lands on 0.6 or 0.4, away from both ends, so clamping cannot hide a
        // wrong step.
        Assert.Equal(0.5f + expected * 0.1f, bar.Value, 5);
        Assert.Equal(expected != 0, e.Used);
    }
}
