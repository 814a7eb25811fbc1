using System;
using KilnEngine;

namespace Vantor
{
    /// Small textures painted in code, so the diagnostics bench needs no image assets. Every call
    /// makes a new texture that the caller owns. Pixel (x, y) counts y up from the bottom row.
    public static class TextureMaker
    {
        public static Texture2D Monochromatic(Color color)
        {
            var texture = Create(1, TextureFilter.Point);
            texture.SetPixel(0, 0, color);
            texture.Apply();
            return texture;
        }

        public static Texture2D Gray(float gray) => Monochromatic(new Color(gray, gray, gray, 1f));

        public static Texture2D Monochromatic(int size, Color color) => Paint(size, (x, y, h) => true, color, color);

        public static Texture2D Gray(int size, float gray) => Monochromatic(size, new Color(gray, gray, gray, 1f));

        public static Texture2D Dot(int size, Color foreground, Color background) =>
            Paint(size, (x, y, h) => (x - h) * (x - h) + (y - h) * (y - h) < h * h, foreground, background);

        // The corner tests are strict: the middle row and column (x = h or y = h) stay background.
        public static Texture2D CornerTopLeft(int size, Color foreground, Color background) =>
            Paint(size, (x, y, h) => y > h && x < h, foreground, background);

        public static Texture2D CornerTopRight(int size, Color foreground, Color background) =>
            Paint(size, (x, y, h) => y > h && x > h, foreground, background);

        public static Texture2D CornerBottomLeft(int size, Color foreground, Color background) =>
            Paint(size, (x, y, h) => y < h && x < h, foreground, background);

        public static Texture2D CornerBottomRight(int size, Color foreground, Color background) =>
            Paint(size, (x, y, h) => y < h && x > h, foreground, background);

        public static Texture2D Cross(int size, int thickness, Color foreground, Color background) =>
            Paint(size, (x, y, h) => Math.Abs(x - y) <= thickness || Math.Abs(x + y - size) <= thickness, foreground, background);

        static Texture2D Create(int size, TextureFilter filter) =>
            new Texture2D(size, size, TextureFormat.ARGB32, false) { Filter = filter, WrapMode = TextureWrap.Clamp };

        static Texture2D Paint(int size, Func<int, int, int, bool> isForeground, Color foreground, Color background)
        {
            var texture = Create(size, TextureFilter.Bilinear);
            int h = size / 2;
            for (int x = 0; x < size; x++)
                for (int y = 0; y < size; y++)
                    texture.SetPixel(x, y, isForeground(x, y, h) ? foreground : background);
            texture.Apply();
            return texture;
        }
    }
}
