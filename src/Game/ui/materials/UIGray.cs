using KilnEngine;

namespace Game
{
    /// Greys its graphic out through the shared UI material (the object's UIMaterialModifier),
    /// tinted by a mask colour.
    [ContentType]
    public class UIGray : UIBehaviour, IMMTProcesser
    {
        public Color maskColor = new Color(0, 0, 0, 0);
        [NotStored] protected Graphic? m_Graphic;

        protected override void OnWake() => m_Graphic = GetComponent<Graphic>();

        protected override void OnEnable() => m_Graphic?.SetMaterialDirty();

        protected override void OnDisable() => m_Graphic?.SetMaterialDirty();

        public bool GetKey(ref MMTProcesserKey key)
        {
            bool on = IsActiveAndEnabled;
            key.grayOn = on;
            key.grayMaskColor = maskColor;
            return on;
        }
    }
}
