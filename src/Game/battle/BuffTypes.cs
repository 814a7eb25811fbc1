namespace Game
{
    /// Where on an actor a buff's effect is attached; the scripts resolve it to a scene object.
    public enum BuffAnchorType
    {
        Top = 0,
        Center = 1,
        Bottom = 2,
        RightHand = 3,
    }
}
