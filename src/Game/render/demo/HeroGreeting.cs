using KilnEngine;

namespace Game
{
    /// Demo: receives the demo character's "Greet" clip event (the wave clip, once per pass) and logs it.
    [ContentType]
    public sealed class HeroGreeting : Behaviour
    {
        /// The line logged for a greeting; the event's argument is what the hero says.
        public static string Line(string name, string words) => $"{name} waves: {words}";

        void Greet(string words) => EngineLog.Info(Line(GameObject.Name, words), this);
    }
}
