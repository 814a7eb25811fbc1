namespace Game
{
    // The buff types that the script callbacks name; the buff manager fills them in.

    /// Where on an actor a buff's effect is attached; the scripts resolve it to a scene object.
    public enum BuffAnchorType
    {
        Top = 0,
        Center = 1,
        Bottom = 2,
        RightHand = 3,
    }

    /// Plays one buff on an actor.
    public class BuffPlayer
    {
    }
}
