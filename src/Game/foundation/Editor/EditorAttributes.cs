using KilnEngine;

namespace Vantor
{
    /// The caption of a field and the order in which the editor lists its enumeration's values.
    public class EnumLabelAttribute : PropertyAttribute
    {
        public EnumLabelAttribute(string label) : this(label, System.Array.Empty<int>()) { }

        public EnumLabelAttribute(string label, int[] enumOrder)
        {
            Label = label;
            EnumOrder = enumOrder ?? System.Array.Empty<int>();
        }

        public string Label { get; }

        public int[] EnumOrder { get; }
    }

    /// Marks a field as holding a layer number.
    public class LayerAttribute : PropertyAttribute { }

    /// Marks a field as holding a layer mask.
    public class LayerMaskAttribute : PropertyAttribute { }

    /// Marks a field as holding a tag name.
    public class TagAttribute : PropertyAttribute { }
}
