using System;
using KilnEngine;

namespace Game
{
    /// The demo panel's line with the character's position on the ground, to a tenth of a metre;
    /// the text is made again only when that changes. (The scripts cannot read a transform yet.)
    [ContentType]
    public sealed class TownPositionText : Behaviour
    {
        [Stored] Text? label;
        Transform? role;
        int shownX = int.MinValue, shownZ = int.MinValue;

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
            label.Value = $"Position {x / 10f:F1}, {z / 10f:F1}";
        }
    }
}
