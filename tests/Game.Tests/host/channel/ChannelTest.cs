using KilnEngine;
using Vantor;

namespace Game.Tests.host.channel;

/// A started first scene (scheduler and hand-over present), fresh channel statics and a fresh desktop channel SDK.
public abstract class ChannelTest : GameTest
{
    protected readonly DesktopChannelSdkSettings Settings = new();
    protected readonly DesktopChannelSdk Sdk;
    protected readonly int MainThreadId = Environment.CurrentManagedThreadId;

    protected ChannelTest()
    {
        ResetChannel();
        Sdk = new DesktopChannelSdk(Settings);
        ChannelSdk.Current = Sdk;
        StartFirstScene();
    }

    static void ResetChannel()
    {
        ToMainThread.ResetForTests();
        ChannelAgent.ResetForTests();
        WebGLChannelAgent.ResetForTests();
    }

    /// Lets the simulator answer everything asked so far, then runs one frame to hand the answers over.
    protected void Settle()
    {
        Assert.True(Sdk.WaitIdle(), "the channel SDK did not answer");
        Frames(1);
    }

    protected bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    protected IEnumerable<string> AllLines => Logged.Select(e => e.Message);

    public override void Dispose()
    {
        Sdk.Dispose();
        base.Dispose();
        ResetChannel();
    }
}
