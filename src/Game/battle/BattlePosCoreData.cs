using KilnEngine;

namespace Game
{
    /// Battle formation distances and offsets, read by the scripts; the system never reads them.
    [ContentType]
    public class BattlePosCoreData : DataAsset
    {
        public float f2CDis;
        public float f2COffset;
        public float f2COffsetEnemy;
        public float b2FDis;
        public float b2FOffset;
        public float b2FOffsetEnemy;
        public float sideDis;

        public float F2CDis => f2CDis;
        public float F2COffset => f2COffset;
        public float F2COffsetEnemy => f2COffsetEnemy;
        public float B2FDis => b2FDis;
        public float B2FOffset => b2FOffset;
        public float B2FOffsetEnemy => b2FOffsetEnemy;
        public float SideDis => sideDis;
    }
}
