namespace KilnEngine;

/// <summary>A form post's fields; scripts only hold one and pass it on.</summary>
public sealed class WebForm
{
}
