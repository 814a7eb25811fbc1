using KilnEngine;

namespace Vantor
{
    /// Placed on a template: how long the prefab pool keeps it unheld, how long a released instance
    /// stays cached and how many released instances one cache keeps. Seconds of real time.
    [ContentType]
    public sealed class PoolStrategy : Component
    {
        [Stored] float prefabReleaseAfterFree = 120f;
        [Stored] float instanceReleaseAfterFree = 60f;
        [Stored] int instancePoolCount = 5;

        public float PrefabReleaseAfterFree => prefabReleaseAfterFree;

        public float InstanceReleaseAfterFree => instanceReleaseAfterFree;

        public int InstancePoolCount => instancePoolCount;

        /// On an instance's own component: when that instance was last put back.
        public float LastFreeTime { get; set; }

        internal void Set(float prefabReleaseAfterFree, float instanceReleaseAfterFree, int instancePoolCount)
        {
            this.prefabReleaseAfterFree = prefabReleaseAfterFree;
            this.instanceReleaseAfterFree = instanceReleaseAfterFree;
            this.instancePoolCount = instancePoolCount;
        }
    }
}
