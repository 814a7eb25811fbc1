using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The demo panel's line with the character's position on the ground, to a tenth of a metre;
    /// the text is made again only when that changes, and a line once made is kept for the next
    /// visit of that spot, so that walking to and fro makes no garbage. (The scripts cannot read a
    /// transform yet.)
    [ContentType]
    public sealed class TownPositionText : Behaviour
    {
        [Stored] Text? label;
        Transform? role;
        int shownX = int.MinValue, shownZ = int.MinValue;
        // Keyed by the tenth-metre spot; emptied when full, so a long walk keeps it bounded.
        readonly Dictionary<long, string> lines = new();
        const int MaxLines = 4096;

        public Text? Label { get => label; set => label = value; }

        protected override void OnUpdate()
        {
            if (label == null) return;
            if (!role.IsAlive()) role = GameObject.FindWithTag(SceneTouchHelper.RoleTag)?.Transform;
            if (role == null) return;
            var p = role.Position;
            int x = (int)MathF.Round(p.x * 10), z = (int)MathF.Round(p.z * 10);
            if (x == shownX && z == shownZ) return;
            shownX = x;
            shownZ = z;
            long key = ((long)x << 32) | (uint)z;
            if (!lines.TryGetValue(key, out var line))
            {
                if (lines.Count >= MaxLines) lines.Clear();
                lines[key] = line = $"Position {x / 10f:F1}, {z / 10f:F1}";
            }
            label.Value = line;
        }
    }
}
