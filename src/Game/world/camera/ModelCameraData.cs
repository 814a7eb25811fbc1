namespace Game
{
    /// The data of a model preview camera; only the type exists so far.
    public class ModelCameraData
    {
    }
}
