using KilnEngine;

namespace Game
{
    /// The buff definition data asset, loaded from "actor/buff/{0}.asset". The pools only name its
    /// type (the naming rules pick its bundle from it) and keep loaded ones by name.
    [ContentType]
    public class BuffAsset : DataAsset
    {
    }
}
