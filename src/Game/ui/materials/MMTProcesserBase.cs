using KilnEngine;

namespace Game
{
    /// A material-key provider on a graphic's object: it finds the graphic when it is created and
    /// marks its material when it is enabled or disabled, so the modifier's hook runs again.
    public abstract class MMTProcesserBase : UIBehaviour, IMMTProcesser
    {
        [NotStored] protected Graphic? m_Graphic;

        protected override void OnWake() => m_Graphic = GetComponent<Graphic>();

        protected override void OnEnable() => m_Graphic?.SetMaterialDirty();

        protected override void OnDisable() => m_Graphic?.SetMaterialDirty();

        public abstract bool GetKey(ref MMTProcesserKey key);
    }
}
