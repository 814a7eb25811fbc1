using KilnEngine;

namespace Game
{
    /// The input entries test scripts get under the program's --test-input, declared into the
    /// engine module's input library (TestInput.luabind); no other script sees them.
    public static class TestInput
    {
        /// A left click at a screen point through the game's own input path (Input.SimulateClick).
        public static void SimulateClick(Vector2 screenPoint) => Input.SimulateClick(screenPoint);
    }
}
