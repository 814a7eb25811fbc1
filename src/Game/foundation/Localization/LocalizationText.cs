using KilnEngine;

namespace Game
{
    /// Shows the localisation table's text for its key in the text of its own object, once, when it wakes.
    [ContentType]
    public class LocalizationText : Behaviour
    {
        public string key = "";

        // Set once: a later load of the table leaves the text shown as it is.
        protected override void OnWake()
        {
            var text = GetComponent<Text>() ?? throw new System.InvalidOperationException(
                $"LocalizationText on '{GameObject.Name}' needs a Text component on the same object.");
            // A key the table lacks shows the empty text.
            text.Value = Localization.Get(key);
        }
    }
}
