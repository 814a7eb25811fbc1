namespace Game
{
    /// A material-key provider: writes its feature into the key and tells whether it is active.
    public interface IMMTProcesser
    {
        bool GetKey(ref MMTProcesserKey key);
    }
}
