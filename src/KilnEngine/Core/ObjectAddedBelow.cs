namespace KilnEngine;

/// <summary>
/// A component that hears when a scene object is placed below its own object (as a child, or
/// deeper), by parenting or by cloning under a parent; the added object's own subtree comes with it.
/// </summary>
public interface IObjectAddedBelowListener
{
    void OnObjectAddedBelow(GameObject added);
}

internal static class ObjectAddedBelow
{
    /// <summary>Tells every listener on the new parent and its ancestors, nearest first.</summary>
    internal static void Notify(Transform newParent, GameObject added)
    {
        for (var t = newParent; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            // By index with the count read each step: a listener may add components while it hears.
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not IObjectAddedBelowListener l || cs[i].IsDestroyed) continue;
                try { l.OnObjectAddedBelow(added); }
                catch (Exception e) { EngineLog.Exception(e, cs[i]); }
                if (added.IsDestroyed) return;
            }
        }
    }
}
