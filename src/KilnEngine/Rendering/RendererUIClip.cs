namespace KilnEngine;

/// <summary>
/// The clip of non-UI renderers shown inside the UI: with the keyword on, fragments whose device
/// position lies outside "_ClipRect" (x min, y min, x max, y max, each -1 to 1) are discarded. Our
/// particle, unlit and lit shaders carry these pieces; a content shader may do the same.
/// </summary>
public static class RendererUIClip
{
    public const string Keyword = "KILN_UI_CLIP_RECT";
    public const string Property = "_ClipRect";

    // The clip position goes to the fragment stage as it is: the divide by w happens per fragment,
    // so a rectangle edge cuts straight across a triangle also under perspective.
    internal const string VertexOut = """
#ifdef KILN_UI_CLIP_RECT
out vec4 kiln_ClipPos;
#endif
""";

    internal const string VertexPass = """
#ifdef KILN_UI_CLIP_RECT
    kiln_ClipPos = gl_Position;
#endif
""";

    internal const string FragmentIn = """
#ifdef KILN_UI_CLIP_RECT
in vec4 kiln_ClipPos;
uniform vec4 _ClipRect;
#endif
""";

    internal const string FragmentTest = """
#ifdef KILN_UI_CLIP_RECT
    vec2 kiln_Device = kiln_ClipPos.xy / kiln_ClipPos.w;
    if (kiln_Device.x < _ClipRect.x || kiln_Device.y < _ClipRect.y || kiln_Device.x > _ClipRect.z || kiln_Device.y > _ClipRect.w) discard;
#endif
""";
}
