using KilnEngine;

namespace Game.Tests;

/// <summary>UI rectangles placed by the game's UI tests.</summary>
static class UiRect
{
    /// <summary>A child rectangle of the size, centred at (x, y) from the parent's centre.</summary>
    public static GameObject Place(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(w, h);
        rt.AnchorOffset = new Vector2(x, y);
        return go;
    }
}
