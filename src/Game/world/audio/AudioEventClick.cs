using KilnEngine;

namespace Game
{
    /// Plays a sound on a pointer click that pressed something.
    [ContentType]
    public sealed class AudioEventClick : Behaviour, IPointerClickHandler
    {
        public string audioPath = "";

        public void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.PointerPress != null) AudioPaths.Play(audioPath);
        }
    }
}
