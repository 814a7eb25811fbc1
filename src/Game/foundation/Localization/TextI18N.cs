using KilnEngine;

namespace Vantor
{
    /// Translates, when it wakes, the source text written in its object's text within its gettext context.
    [ContentType]
    public class TextI18N : Behaviour
    {
        [Stored] string context = "";
        Text? textComponent;

        public string Context => context;

        protected override void OnWake()
        {
            textComponent = GetComponent<Text>() ?? throw new System.InvalidOperationException(
                $"TextI18N on '{GameObject.Name}' needs a Text component on the same object.");
            textComponent.Value = I18N.GetParticularString(context, textComponent.Value);
        }
    }
}
