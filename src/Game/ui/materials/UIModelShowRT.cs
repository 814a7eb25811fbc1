using KilnEngine;

namespace Game
{
    /// Marks its graphic as showing a model's render texture: the shared UI material blends it as
    /// already multiplied by its alpha. It writes only its own switch, which keys compare.
    [ContentType]
    public class UIModelShowRT : UIBehaviour, IMMTProcesser
    {
        [NotStored] protected Graphic? m_Graphic;

        protected override void OnWake() => m_Graphic = GetComponent<Graphic>();

        protected override void OnEnable() => m_Graphic?.SetMaterialDirty();

        protected override void OnDisable() => m_Graphic?.SetMaterialDirty();

        public bool GetKey(ref MMTProcesserKey key)
        {
            bool on = IsActiveAndEnabled;
            if (on) key.modelShow = true;
            return on;
        }
    }
}
