using KilnEngine;

namespace Game
{
    /// Placed on a template: the strategy of the game object pools made from it.
    [ContentType]
    public sealed class PoolStrategyComponent : Component
    {
        public GameObjectPool.PoolStrategy? Data;
    }
}
