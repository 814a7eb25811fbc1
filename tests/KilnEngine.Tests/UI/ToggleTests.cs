/*
 * Drives a toggle with simulated mouse frames and checks its state, its graphic's alpha and the
 * notifications it raises. The constructor builds a fresh 100 x 100 toggle at the canvas centre
 * for each test and appends each raised value to a list, so the list's contents and order show
 * when listeners ran.
 */
namespace KilnEngine.Tests.UI;

public class ToggleTests : UITestBase
{
    readonly Toggle toggle;
    readonly Image check;
    readonly List<bool> changes = new();

    public ToggleTests()
    {
        var go = Box("toggle", CanvasObject, 0, 0, 100, 100);
        toggle = go.AddComponent<Toggle>();
        check = Box("check", go, 0, 0, 20, 20).GetComponent<Image>()!;
        toggle.Graphic = check;
        toggle.OnValueChanged.AddListener(changes.Add);
    }

    [Fact]
    public void A_click_flips_the_toggle_and_raises_the_new_state()
    {
        // Screen point (400, 300) is the middle of the 800 x 600 screen, over the toggle. A click
        // takes two frames: pressed, then released.
        Mouse(400, 300, true); Mouse(400, 300, false);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.CanvasAlpha);
        Mouse(400, 300, true); Mouse(400, 300, false);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, check.CanvasAlpha);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Setting_the_same_state_or_setting_without_notify_raises_nothing()
    {
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;
        Assert.Empty(changes);
        toggle.IsOn = false;
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_or_disabled_ignores_clicks()
    {
        // Interactable is restored before Enabled is cleared, so each click meets just one of the
        // two blocks.
        toggle.Interactable = false;
        Mouse(400, 300, true); Mouse(400, 300, false);
        toggle.Interactable = true;
        toggle.Enabled = false;
        Mouse(400, 300, true); Mouse(400, 300, false);
        Assert.False(toggle.IsOn);
        Assert.Empty(changes);
    }
}
