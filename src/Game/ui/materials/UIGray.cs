using KilnEngine;

namespace Game
{
    /// Greys its graphic out through the shared UI material (the object's UIMaterialModifier),
    /// tinted by a mask colour.
    [ContentType]
    public class UIGray : MMTProcesserBase
    {
        public Color maskColor = new Color(0, 0, 0, 0);

        public override bool GetKey(ref MMTProcesserKey key)
        {
            bool on = IsActiveAndEnabled;
            key.grayOn = on;
            key.grayMaskColor = maskColor;
            return on;
        }
    }
}
