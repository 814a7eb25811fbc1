using KilnEngine;

namespace Game
{
    /// One text the scripts hand between each other through stored content.
    [StoredRecord]
    public class BattleDataLinker
    {
        public string data = "";
    }
}
