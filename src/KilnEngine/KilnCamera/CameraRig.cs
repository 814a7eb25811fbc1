using KilnEngine;

namespace KilnCamera;

/// <summary>The enabled virtual cameras and followers, stepped once a frame after the late updates.</summary>
internal sealed class CameraRig
{
    readonly SlotList<VirtualCameraBase> cameras = new(static c => ref c.rigSlot);
    readonly SlotList<CameraFollower> followers = new(static f => ref f.rigSlot, 4);
    long enableCounter;
    readonly EngineContext context;

    internal CameraRig(EngineContext context) => this.context = context;

    /// <summary>The highest priority among the enabled virtual cameras, the latest enabled on a tie.</summary>
    internal VirtualCameraBase? Live
    {
        get
        {
            VirtualCameraBase? best = null;
            int n = cameras.BeginWalk(out var slots);
            for (int i = 0; i < n; i++)
            {
                if (slots[i] is not { } c) continue;
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.enableOrder > best.enableOrder)) best = c;
            }
            cameras.EndWalk();
            return best;
        }
    }

    internal void Add(VirtualCameraBase c)
    {
        c.enableOrder = ++enableCounter;
        cameras.Add(c);
    }

    internal void Remove(VirtualCameraBase c) => cameras.Remove(c);

    internal void Add(CameraFollower f) => followers.Add(f);

    internal void Remove(CameraFollower f) => followers.Remove(f);

    internal void Step()
    {
        if (cameras.Count == 0 && followers.Count == 0) return;
        float dt = context.Clock.Delta;
        // Callbacks may disable cameras or followers (theirs or others): the slot lists keep the walks whole.
        int n = cameras.BeginWalk(out var cameraSlots);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (cameraSlots[i] is not { } c) continue;
                try { c.UpdatePose(dt); }
                catch (Exception e) { EngineLog.Exception(e, c); }
            }
        }
        finally { cameras.EndWalk(); }
        var live = Live;
        n = followers.BeginWalk(out var followerSlots);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (followerSlots[i] is not { } f) continue;
                try { f.Apply(live, dt); }
                catch (Exception e) { EngineLog.Exception(e, f); }
            }
        }
        finally { followers.EndWalk(); }
    }
}
