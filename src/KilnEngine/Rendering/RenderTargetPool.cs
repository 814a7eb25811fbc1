namespace KilnEngine;

/// <summary>
/// Temporary render targets, reused by size, depth bits, format and filter. A target not taken for
/// <see cref="IdleFramesKept"/> frames is freed. Giving back a target twice, or one never taken
/// from the pool, is logged and ignored. The pool is the current context's.
/// </summary>
public static class RenderTargetPool
{
    /// <summary>Frames a free target waits for reuse before it is freed.</summary>
    public const int IdleFramesKept = 3;

    static List<RenderTexture> all => EngineContext.Current.Renderer.PooledTargets;

    /// <summary>Targets the pool holds, in use or free.</summary>
    public static int Count => all.Count;

    /// <summary>Targets taken and not yet given back.</summary>
    public static int InUseCount
    {
        get
        {
            int n = 0;
            foreach (var t in all) if (t.InPoolUse) n++;
            return n;
        }
    }

    /// <summary>A free target of exactly this kind, or a new one; sides below 1 are an error.</summary>
    public static RenderTexture Take(int width, int height, int depthBits = 0, RenderTargetFormat format = RenderTargetFormat.ARGB32, TextureFilter filter = TextureFilter.Bilinear) =>
        Take(EngineContext.Current.Renderer, width, height, depthBits, format, filter);

    internal static RenderTexture Take(WorldRenderer renderer, int width, int height, int depthBits, RenderTargetFormat format, TextureFilter filter)
    {
        var all = renderer.PooledTargets;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.InPoolUse || t.Width != width || t.Height != height || t.DepthBits != depthBits || t.Format != format || t.Filter != filter) continue;
            t.InPoolUse = true;
            t.IdleFrames = 0;
            return t;
        }
        var rt = new RenderTexture(width, height, depthBits, format)
        {
            Name = $"Temporary {width}x{height}", Filter = filter, WrapMode = TextureWrap.Clamp, HideFlags = HideFlags.HideAndDontSave,
            Pooled = true, InPoolUse = true,
        };
        all.Add(rt);
        return rt;
    }

    /// <summary>Gives a taken target back for reuse; null does nothing.</summary>
    public static void GiveBack(RenderTexture? target)
    {
        if (target == null) return;
        if (!target.Pooled) { EngineLog.Error($"Render target \"{target.Name}\" was given back but never taken from the pool; ignored.", target); return; }
        if (!target.InPoolUse) { EngineLog.Error($"Render target \"{target.Name}\" was given back twice; ignored.", target); return; }
        target.InPoolUse = false;
        target.IdleFrames = 0;
    }

    /// <summary>Called once at the end of each rendered frame: ages the free targets and frees the stale ones.</summary>
    internal static void FrameEnded(WorldRenderer renderer)
    {
        var all = renderer.PooledTargets;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var t = all[i];
            if (t.IsDestroyed) { all.RemoveAt(i); continue; }
            if (t.InPoolUse || ++t.IdleFrames <= IdleFramesKept) continue;
            all.RemoveAt(i);
            EngineObject.DestroyNow(t);
        }
    }
}
