using KilnEngine;

namespace Game
{
    /// The common parent of objects handed out without a parent of their own (pooled instances,
    /// flyers, touch markers), so they stay out of the scene's top level and go with this object.
    [ContentType]
    public sealed class ResidentObjectManager : MonoSingleton<ResidentObjectManager>
    {
        public void ResidentObject(GameObject? obj)
        {
            if (obj.IsAlive()) obj.Transform.SetParent(Transform, true);
        }
    }
}
