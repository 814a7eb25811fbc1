/*
 * Checks the dialogs, then the notification, device and image picker helpers. DialogManager hands
 * a request to an installed override; without one, a message is drawn by BuiltInDialog and a
 * confirm goes to the host page. The dialog tests draw through a headless GUI backend, step
 * frames, and click on the text that was drawn. The second class replaces the static clock and
 * battery sources with fixed ones and puts them back afterwards, because static state outlives a
 * test.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.host.dialogs;

public class DialogTests : GameTest
{
    readonly HeadlessGuiBackend gui = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The resets drop
    /// static dialog state, and the backend and the 800 by 600 display are in place before the
    /// first scene starts.
    /// </summary>
    public DialogTests()
    {
        DialogManager.ResetForTests();
        BuiltInDialog.ResetForTests();
        WebGLChannelAgent.ResetForTests();
        Gui.Backend = gui;
        new HeadlessDisplay().Open(800, 600, "dialogs");
        StartFirstScene();
    }

    public override void Dispose()
    {
        DialogManager.ResetForTests();
        BuiltInDialog.ResetForTests();
        WebGLChannelAgent.ResetForTests();
        base.Dispose();
    }

    static void Frame() => Engine.Step(1f / 60f);

    /// <summary>
    /// Clicks the centre of the first drawn text that matches, with the press in one frame and the
    /// release in the next. A frame must have drawn the text already, or First throws. GUI y counts
    /// from the top and mouse y from the bottom, so a centre at y 100 on the 600 high screen is fed
    /// as 500.
    /// </summary>
    void ClickText(string text)
    {
        var label = gui.Texts.First(t => t.Text == text);
        float x = label.Rect.x + label.Rect.width / 2, y = label.Rect.y + label.Rect.height / 2;
        Input.FeedMouse(new Vector2(x, Screen.Height - y), true, false, false); Frame();
        Input.FeedMouse(new Vector2(x, Screen.Height - y), false, false, false); Frame();
    }

    string[] DrawnTexts => gui.Texts.Select(t => t.Text!).ToArray();

    [Fact]
    public void Installed_presenters_get_every_argument()
    {
        var got = new List<object?[]>();
        Action ok = () => { }, no = () => { };
        DialogManager.ShowMessageOverride = (t, m, b, l) => got.Add(new object?[] { t, m, b, l });
        DialogManager.ShowConfirmOverride = (t, m, c, cl, x, xl) => got.Add(new object?[] { t, m, c, cl, x, xl });
        DialogManager.showMessage("T", "M", "B", ok);
        DialogManager.showConfirm("T", "M", "C", ok, "X", no);
        Assert.Equal(new object?[] { "T", "M", "B", ok }, got[0]);
        Assert.Equal(new object?[] { "T", "M", "C", ok, "X", no }, got[1]);
        // An override takes the request over completely, so no built-in dialog is left open behind
        // it.
        Assert.Null(BuiltInDialog.Current);
    }

    [Fact]
    public void Without_a_presenter_a_one_button_dialog_is_drawn_and_logged_and_its_button_runs_the_action()
    {
        int pressed = 0;
        DialogManager.showMessage("资源加载失败", "资源\npre/x\n加载失败,请检查网络后重试", "退出游戏", () => pressed++);
        // The log keeps the message whole, line breaks included, while the drawing below splits it
        // into one text per line.
        Assert.Contains(Errors, e => e == "[dialog] 资源加载失败: 资源\npre/x\n加载失败,请检查网络后重试 [退出游戏]");
        Frame();
        Assert.Equal(new[] { "资源加载失败", "资源", "pre/x", "加载失败,请检查网络后重试", "退出游戏" }, DrawnTexts);

        ClickText("退出游戏");
        Assert.Equal(1, pressed);
        Assert.Null(BuiltInDialog.Current);
        Frame();
        Assert.Empty(gui.Texts);
    }

    [Fact]
    public void Dialogs_asked_for_while_one_is_shown_wait_their_turn_and_a_long_line_is_broken()
    {
        var order = new List<string>();
        DialogManager.showMessage("one", "first", "ok", () => order.Add("one"));
        // Queued behind "one". Its 60 characters are broken at 48, giving drawn lines of 48 and
        // 12.
        DialogManager.showMessage("two", new string('x', 60), "ok", null);
        Frame();
        Assert.Contains("one", DrawnTexts);
        // The click closes the first dialog, and the next frame draws the waiting one.
        ClickText("ok");
        Frame();
        Assert.Equal(new[] { "two", new string('x', 48), new string('x', 12), "ok" }, DrawnTexts);
        ClickText("ok"); // an absent action is allowed
        Assert.Equal(new[] { "one" }, order);
        Assert.Null(BuiltInDialog.Current);
    }

    [Fact]
    public void A_confirm_dialog_without_a_presenter_fails_with_the_host_pages_error()
    {
        // A confirm has no built-in drawing to fall back on: it goes to the host page function,
        // whose exception reaches the caller.
        Assert.Throws<NotImplementedException>(() => DialogManager.showConfirm("T", "M", "C", null, "X", null));
        Assert.Null(BuiltInDialog.Current);
    }
}

public class NotificationAndDeviceTests : GameTest
{
    static readonly DateTime Now = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Local);

    public NotificationAndDeviceTests()
    {
        NotificationInterface.ResetForTests();
        EditorPushNotiBase.now = () => Now;
    }

    /// <summary>
    /// The clock and battery sources are static delegates, so they must go back to the real ones or
    /// later tests would read this class's fixed values.
    /// </summary>
    public override void Dispose()
    {
        EditorPushNotiBase.now = () => DateTime.Now;
        DeviceTool.batteryLevel = () => DeviceInfo.BatteryLevel;
        NotificationInterface.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Now is 10 May 12:00, so -2.5 days is 8 May 00:00. A daily one moves 3 days to 11 May 00:00,
    /// the first repeat after now. A weekly one moves 9, two whole days plus seven, to 17 May.
    /// "once" moves 2, to 10 May 00:00, which is still before now. A future time is left alone.
    /// </summary>
    [Theory]
    [InlineData("everyDay", -2.5, 3)]
    [InlineData("everyWeek", -2.5, 9)]
    [InlineData("once", -2.5, 2)]
    [InlineData("everyDay", 1.5, 0)]
    public void A_notification_in_the_past_moves_to_the_day_or_week_it_repeats_on(string type, double daysFromNow, int movedDays)
    {
        var time = Now.AddDays(daysFromNow);
        var data = new NotificationData { type = type, time = time, body = "come back" };
        Assert.Equal(1, NotificationInterface.setNotification(data));
        // The new time is written into the caller's own object. The add line in the log carries
        // the time from before the move, and the NewDateTime line is written even when nothing
        // moved.
        Assert.Equal(time.AddDays(movedDays), data.time);
        Assert.Contains(Logged, e => e.Message == "addNotification_body=come back_dateTime=" + time + "_type=" + type);
        Assert.Contains(Logged, e => e.Message == "NewDateTime=" + data.time);
    }

    [Fact]
    public void Notifications_add_up_and_the_rest_is_only_logged()
    {
        // The result is the number of notifications passed in.
        Assert.Equal(3, NotificationInterface.setNotification(new NotificationData(), new NotificationData(), new NotificationData()));
        NotificationInterface.clear();
        Assert.Null(NotificationInterface.query());
        NotificationInterface.finish();
        // The suffix filter keeps the three lines that end in the word; the add lines only begin
        // with it.
        Assert.Equal(new[] { "clearNotification", "queryNotification", "finishNotification" }, Logged.Select(e => e.Message).Where(m => m.EndsWith("Notification")));
    }

    [Fact]
    public void Stamps_are_unix_seconds_in_local_time()
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(epoch, NotificationInterface.stamp2date("0"));
        Assert.Equal(epoch.AddDays(1), NotificationInterface.stamp2date("86400"));
        // A stamp must be a whole number of seconds, so a fraction is refused rather than rounded.
        Assert.Throws<FormatException>(() => NotificationInterface.stamp2date("12.5"));
    }

    /// <summary>
    /// The fraction is cut, not rounded: 0.257 gives 25.7 and then 25. A level of -1 is not clamped
    /// and comes out as -100.
    /// </summary>
    [Theory]
    [InlineData(-1f, -100)]
    [InlineData(0.5f, 50)]
    [InlineData(0.257f, 25)]
    public void The_battery_level_is_a_whole_percentage(float level, int expected)
    {
        DeviceTool.batteryLevel = () => level;
        Assert.Equal(expected, DeviceTool.GetBatteryLevel());
    }

    [Fact]
    public void Device_answers_and_the_picker_answer_at_once()
    {
        Assert.Equal("", DeviceTool.GetUUID());
        Assert.Equal("", DeviceTool.GetUniqueID());
        Assert.Equal(Application.ProductName, PlatformNative.getProductName());
        var picked = new List<(string, string)>();
        // No frame is stepped before the check, so the callback must run inside the call itself.
        ImagePicker.PickFromCamera(256, 128, (a, b) => picked.Add((a, b)));
        ImagePicker.PickFromPhoto(256, 128, (a, b) => picked.Add((a, b)));
        Assert.Equal(new[] { ("", ""), ("", "") }, picked);
        Assert.Throws<ArgumentNullException>(() => ImagePicker.PickFromPhoto(1, 1, null!));
        DeviceTool.StopGame();
        Assert.True(Application.QuitRequested);
    }
}
