namespace KilnEngine;

/// <summary>
/// Owns the per-frame animation work: every enabled animator and clip player is evaluated once
/// after updates and routines (state behaviours run here, before late updates), and every enabled
/// skinned renderer makes its bone matrices after late updates, before drawing. The lists are
/// slot lists, so callbacks that enable or disable members mid-walk are safe.
/// </summary>
internal sealed class AnimationSystem
{
    readonly SlotList<Animator> animators = new(static a => ref a.systemSlot);
    readonly SlotList<ClipPlayer> players = new(static p => ref p.systemSlot);
    readonly SlotList<SkinnedMeshRenderer> skins = new(static s => ref s.systemSlot);

    public void Add(Animator a) => animators.Add(a);
    public void Remove(Animator a) => animators.Remove(a);
    public void Add(ClipPlayer p) => players.Add(p);
    public void Remove(ClipPlayer p) => players.Remove(p);
    public void Add(SkinnedMeshRenderer s) => skins.Add(s);
    public void Remove(SkinnedMeshRenderer s) => skins.Remove(s);

    public void Animate(float dt)
    {
        int np = players.BeginWalk(out var playerSlots);
        try
        {
            for (int i = 0; i < np; i++)
            {
                var p = playerSlots[i];
                if (p == null || !p.IsActiveAndEnabled) continue;
                try { p.Advance(dt); }
                catch (Exception e) { EngineLog.Exception(e, p); }
            }
        }
        finally { players.EndWalk(); }
        int n = animators.BeginWalk(out var animatorSlots);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = animatorSlots[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                try { a.Advance(dt); }
                catch (Exception e) { EngineLog.Exception(e, a); }
            }
        }
        finally { animators.EndWalk(); }
    }

    public void UpdateSkins()
    {
        int n = skins.BeginWalk(out var skinSlots);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = skinSlots[i];
                if (s == null || !s.IsActiveAndEnabled) continue;
                try { s.UpdateBoneMatrices(); }
                catch (Exception e) { EngineLog.Exception(e, s); }
            }
        }
        finally { skins.EndWalk(); }
    }
}
