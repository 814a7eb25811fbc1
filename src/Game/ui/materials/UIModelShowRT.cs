using KilnEngine;

namespace Game
{
    /// Marks its graphic as showing a model's render texture: the shared UI material blends it as
    /// already multiplied by its alpha. It writes only its own switch, which keys compare.
    [ContentType]
    public class UIModelShowRT : MMTProcesserBase
    {
        public override bool GetKey(ref MMTProcesserKey key)
        {
            bool on = IsActiveAndEnabled;
            if (on) key.modelShow = true;
            return on;
        }
    }
}
