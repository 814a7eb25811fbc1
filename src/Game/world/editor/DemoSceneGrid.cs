/*
 * Gives the base grid its cell storage and cell type, and on start picks a cell's colour by its
 * highest corner.
 */
using KilnEngine;
using Vantor;

namespace Game
{
    /// The demo's editor grid: fits itself to the ground when it starts and marks raised cells.
    [ContentType]
    public sealed class DemoSceneGrid : AbstractSceneGrid
    {
        [Stored] AbstractSceneCell[]? cells;
        /// <summary>
        /// Strict limit: corners 0, 0, 0 and 0.2 give the raised colour, a highest corner equal to
        /// it the flat one.
        /// </summary>
        [Stored] float raisedHeight = 0.1f;
        [Stored] Color flatColor = new Color(0.2f, 0.8f, 0.3f, 0.45f);
        [Stored] Color raisedColor = new Color(0.9f, 0.25f, 0.15f, 0.6f);

        public override AbstractSceneCell[]? Cells { get => cells; set => cells = value; }

        public override AbstractSceneCell CreateCell() => new AbstractSceneCell();

        protected override void OnStart()
        {
            // The colour choice reads corner heights as they then stand, so the fill follows the
            // fit.
            Initialize();
            FitToGround();
            FillGridColor(cell => HighestCorner(cell) > raisedHeight ? raisedColor : flatColor);
        }

        static float HighestCorner(AbstractSceneCell c) =>
            System.MathF.Max(System.MathF.Max(c.HeightLT, c.HeightRT), System.MathF.Max(c.HeightLB, c.HeightRB));
    }
}
