using KilnEngine;

namespace Lumora
{
    /// The quality component of a renderer; only the type exists so far, the quality levels fill it in.
    public class Quality : Behaviour
    {
    }
}
