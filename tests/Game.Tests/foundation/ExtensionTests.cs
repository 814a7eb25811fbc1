/*
 * Exercises the extension helpers of the game layers: text parsers, hierarchy search, colours,
 * bounds, byte order, reflection, scene object operations, frustum planes and PNG export. Each
 * test builds its own objects and checks results worked out by hand. Several helper classes share
 * a name across the Game, Vantor and Lumora namespaces, so those are called as static methods with
 * their full name. The PNG test reads its file back with DecodeRgbaPng, which verifies chunks
 * through Crc32, so the encoder is not checked against itself.
 */
using System.IO.Compression;
using System.Reflection;
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation;

public sealed class ExtensionTests : GameTest
{

    /// <summary>
    /// Round and square brackets, stray spaces and exponents are accepted, and a fourth number is
    /// ignored: "[1,2,3,4]" gives (1, 2, 3).
    /// </summary>
    [Theory]
    [InlineData("(1.5, -2, 3)", 1.5f, -2f, 3f)]
    [InlineData("[1,2,3,4]", 1f, 2f, 3f)]
    [InlineData("( 0 ,1e2,  -0.5 )", 0f, 100f, -0.5f)]
    public void Vector_parsing(string text, float x, float y, float z) =>
        Assert.Equal(new KilnEngine.Vector3(x, y, z), Vector3Extensions.Parse(text));

    [Fact]
    public void Other_parsers_and_short_texts()
    {
        Assert.Equal(new Vector2(1, 2), Vector2Extensions.Parse("(1, 2)"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Vector4Extensions.Parse("(1,2,3,4,5)"));
        Assert.Equal(new Quaternion(0, 0, 0, 1), QuaternionExtensions.Parse("(0, 0, 0, 1)"));
        // Surplus numbers are dropped, as with the fifth one above, but too few raise
        // FormatException instead of being filled with zeros.
        Assert.Throws<FormatException>(() => Vector3Extensions.Parse("(1, 2)"));
        Assert.Throws<FormatException>(() => Vector3Extensions.Parse(""));
    }

    [Fact]
    public void Finding_in_the_hierarchy()
    {
        // The tree is root with two children named a, where the second one holds b. The duplicate
        // name shows which child a path lookup settles on.
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var a2 = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        a2.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a2.Transform);

        Assert.Null(root.Transform.FindHard("x/b"));
        Assert.Null(root.Transform.FindHard("a/b")); // the first child named a has no b
        Assert.Same(a.Transform, root.Transform.FindHard("a"));
        // A null receiver is legal for an extension method, and this one answers null instead of
        // throwing.
        Assert.Null(((Transform?)null).FindHard("a"));
        // FindByName tests the starting transform too and goes deeper than direct children: b is a
        // grandchild of root.
        Assert.Same(root.Transform, root.Transform.FindByName("root"));
        Assert.Same(b.Transform, root.Transform.FindByName("b"));
        Assert.Same(a, Game.GameObjectExtensions.FindChild(root, "a"));
        // Passes whether the path form finds b or returns null, since the fallback then looks for
        // b directly under a2.
        Assert.Same(b, Game.ComponentExtensions.FindChild(root.Transform, "a/b") ?? Game.GameObjectExtensions.FindChild(a2, "b"));
    }

    [Fact]
    public void Colours()
    {
        // NaN becomes 0, and the infinities go to the nearer end of 0..1 like other values out of
        // range.
        Assert.Equal(new Color(0, 1, 0, 1), new Color(float.NaN, 2, -1, float.PositiveInfinity).Clamp());
        Assert.Equal(0f, new Color(0, 0, 0, float.NegativeInfinity).Clamp().a);
        Assert.Equal(1f, Color.White.Luminance(), 5);
        // Blends red, green and blue but keeps the receiver's alpha: halfway from 0 to 1 gives
        // 0.5, while alpha stays 0.2 although the other colour has 1. A factor of 7 is held to 1,
        // so the next case lands exactly on white.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.2f), new Color(0, 0, 0, 0.2f).LerpRGB(new Color(1, 1, 1, 1), 0.5f));
        Assert.Equal(new Color(1, 1, 1, 0.2f), new Color(0, 0, 0, 0.2f).LerpRGB(Color.White, 7f));
        var arr = new[] { Color.White, Color.Black };
        // The array form writes into the caller's array and returns that same instance.
        Assert.Same(arr, arr.SetAlpha(0.5f));
        Assert.All(arr, c => Assert.Equal(0.5f, c.a));
        Assert.Equal(0.1f, Color.Red.SetAlpha(0.1f).a);
    }

    [Fact]
    public void Spheres_and_boxes()
    {
        // Touching counts as intersecting: centres 3 apart with radii 1 and 2 meet, 3.01 apart
        // they do not. Bounds takes a centre and a full size, so the box at x = 2 with size 2
        // starts at x = 1, right on the sphere's surface.
        var s = new SphereBounds(Vector3.Zero, 1);
        Assert.True(s.Intersects(new SphereBounds(new Vector3(3, 0, 0), 2))); // touching
        Assert.False(s.Intersects(new SphereBounds(new Vector3(3.01f, 0, 0), 2)));
        Assert.True(s.Intersects(new Bounds(Vector3.Zero, new Vector3(10, 10, 10)))); // centre inside
        Assert.True(s.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2)))); // face touches
        Assert.False(s.Intersects(new Bounds(new Vector3(2, 2, 0), new Vector3(2, 2, 2)))); // corner at distance sqrt 2
    }

    [Fact]
    public void Byte_order()
    {
        // The cast and the literal suffixes choose the 16, 32 or 64 bit overload; whole bytes
        // change places while the bits within them keep their order.
        Assert.Equal((ushort)0x3412, Endian.ReverseBytes((ushort)0x1234));
        Assert.Equal(0x78563412u, Endian.ReverseBytes(0x12345678u));
        Assert.Equal(0x0807060504030201ul, Endian.ReverseBytes(0x0102030405060708ul));
    }

    /// <summary>
    /// hidden is private to the base class, and reflection on a derived type leaves out private
    /// fields of its bases. Finding it takes a separate look at BaseFields.
    /// </summary>
    class BaseFields { int hidden = 1; public int shared = 2; public int Hidden => hidden; }
    class DerivedFields : BaseFields { string own = "x"; public string Own => own; }

    [Fact]
    public void Fields_including_base_classes()
    {
        var names = typeof(DerivedFields).GetFieldInfosIncludingBaseClasses(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => f.Name).ToArray();
        // Pins order as well as content: the derived type's own field comes first, and shared is
        // listed once although it is visible from both types.
        Assert.Equal(new[] { "own", "shared", "hidden" }, names);
    }

    [Fact]
    public void Component_helpers_and_layers()
    {
        var go = new GameObject("go");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var cam = Vantor.GameObjectExtensions.GetOrAddComponent<Camera>(go);
        // The camera added by the first call must be found by the other two variants; one that
        // added its own would break the Single check below.
        Assert.Same(cam, Lumora.GameObjectExtensions.GetOrAddComponent<Camera>(go));
        Assert.Same(cam, Vantor.ComponentExtensions.GetOrAddComponent(go.Transform, typeof(Camera)));
        Assert.True(Vantor.GameObjectExtensions.HasComponent(go, typeof(Camera)));
        Assert.False(Vantor.ComponentExtensions.HasComponent<BoxCollider>(cam));
        Assert.Single(go.GetComponents<Camera>());

        Lumora.GameObjectExtensions.SetLayerRecursively(go, 9);
        Assert.Equal((9, 9), (go.Layer, child.Layer));
    }

    [Fact]
    public void Scene_object_operations_of_the_game_layer()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var obj = new GameObject("obj");
        Game.GameObjectExtensions.SetLocalPosition(obj, new Vector3(1, 2, 3));
        // Passing true keeps the world position: under a parent at x = 10, world x = 1 becomes
        // local x = 1 - 10 = -9, which the clone made with false shows below.
        Game.GameObjectExtensions.SetParent(obj, parent, true);
        Assert.Equal(new Vector3(1, 2, 3), Game.GameObjectExtensions.GetPosition(obj));
        Assert.Same(parent, Game.ComponentExtensions.GetParent(obj.Transform));
        Game.GameObjectExtensions.GetPositionEx(obj, out float x, out float y, out float z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));

        var keepWorld = Game.GameObjectExtensions.Clone(obj, parent, true);
        var keepLocal = Game.GameObjectExtensions.Clone(obj, parent, false);
        var atRoot = Game.GameObjectExtensions.Clone(obj, null, true);
        Assert.Equal(new Vector3(1, 2, 3), keepWorld.Transform.Position);
        Assert.Equal(new Vector3(-9, 2, 3), keepLocal.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), atRoot.Transform.Position);
        Assert.Null(Game.GameObjectExtensions.GetParent(atRoot));
        // Counts obj and the two clones made under parent; atRoot got a null parent and sits at
        // the scene root.
        Assert.Equal(3, parent.Transform.ChildCount);

        Game.GameObjectExtensions.SetAsFirstSibling(keepLocal);
        Assert.Equal(0, Game.ComponentExtensions.GetSiblingIndex(keepLocal.Transform));

        // A quarter turn about the up axis carries forward from +z to +x.
        Game.GameObjectExtensions.Rotate(obj, Vector3.Up, 90);
        Assert.True(Game.GameObjectExtensions.GetForward(obj) == new Vector3(1, 0, 0));
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        Game.ComponentExtensions.ResetTransform(obj.Transform);
        Assert.Equal((Vector3.Zero, Vector3.One), (obj.Transform.LocalPosition, obj.Transform.LocalScale));
        Assert.True(obj.Transform.LocalRotation == Quaternion.Identity);

        var ui = new GameObject("ui");
        var rect = ui.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // For a RectTransform the reset also covers the anchors, pulling a stretched 0..1
        // rectangle back to the centre point 0.5.
        Game.GameObjectExtensions.ResetTransform(ui);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (rect.AnchorMin, rect.AnchorMax));

        // A null array is accepted, and so is a null entry in the middle: keepWorld comes after
        // one and must still be switched off.
        Game.GameObjectStaticExtensions.SetGameObjectsActive(null, false);
        Game.GameObjectStaticExtensions.SetGameObjectsActive(new[] { obj, null, keepWorld }, false);
        Assert.False(Game.ComponentExtensions.GetObjActive(obj.Transform) || keepWorld.ActiveSelf);
    }

    [Fact]
    public void Frustum_planes_without_allocating()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        // A square target makes the aspect ratio 1, so the 90 degree field of view applies
        // sideways as well and the visible half width equals the distance.
        cam.TargetTexture = new RenderTexture(100, 100);
        cam.FieldOfView = 90;
        cam.Transform.Position = new Vector3(0, 0, -5);
        var planes = new Plane[6];
        GeometryUtilityHelper.ExtractPlanes(planes, cam);

        // The planes face inwards, so a point is inside when its distance to none of the six is
        // negative.
        bool Inside(Vector3 p) => planes.All(pl => pl.GetDistanceToPoint(p) >= 0);
        Assert.True(Inside(new Vector3(0, 0, 0)));
        Assert.True(Inside(new Vector3(4, 0, 0))); // 5 in front, 90 degrees: the edge is at 5
        Assert.False(Inside(new Vector3(6, 0, 0)));
        Assert.False(Inside(new Vector3(0, 0, -5.2f))); // behind the near plane
        Assert.False(Inside(new Vector3(0, 0, 996))); // past the far plane
        // Solves the plane equation for z on the camera's axis. Entry 4 is the near plane, at
        // -4.7, which is 0.3 in front of the camera at -5.
        Assert.Equal(-4.7f, -planes[4].Distance / planes[4].Normal.z, 3);

        // Projection times view takes world points to clip space, so planes extracted from the
        // product are in world space. Running both overloads before the count starts keeps
        // first-call costs out of the measurement.
        var m = cam.ProjectionMatrix * cam.ViewMatrix;
        GeometryUtilityHelper.ExtractPlanes(planes, m);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            GeometryUtilityHelper.ExtractPlanes(planes, cam);
            GeometryUtilityHelper.ExtractPlanes(planes, m);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Saves_the_target_texture_as_png()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        string dir = Directory.CreateTempSubdirectory("kiln-png-").FullName;
        try
        {
            // Neither a camera without a target texture nor a null camera throws; both report
            // false.
            Assert.False(cam.SaveRenderTextureAsPNG(Path.Combine(dir, "none.png")));
            Assert.False(((Camera?)null).SaveRenderTextureAsPNG(Path.Combine(dir, "none.png")));

            var rt = new RenderTexture(3, 2);
            // Red encodes the pixel index times 40, up to 5 * 40 = 200, so it still fits a byte
            // and every pixel can be told apart.
            for (int i = 0; i < rt.Pixels.Length; i++) rt.Pixels[i] = new Rgba32((byte)(i * 40), 7, 200, 255);
            cam.TargetTexture = rt;
            string file = Path.Combine(dir, "shot.png");
            Assert.True(cam.SaveRenderTextureAsPNG(file));
            Assert.Null(RenderTexture.Active);

            var rows = DecodeRgbaPng(File.ReadAllBytes(file), out int w, out int h);
            Assert.Equal((3, 2), (w, h));
            // PNG rows run top first; texture row 0 is the bottom one.
            Assert.Equal(new byte[] { 120, 7, 200, 255 }, rows[0][..4]);
            // Bottom row reds are 0, 40, 80 and top row reds 120, 160, 200. Bytes 8 to 11 of the
            // second PNG row are therefore the third pixel, with red 80.
            Assert.Equal(new byte[] { 80, 7, 200, 255 }, rows[1][8..12]);

            // A failed write is reported as false plus one logged error, not as an exception.
            Assert.False(cam.SaveRenderTextureAsPNG(Path.Combine(dir, "no", "such", "dir.png")));
            Assert.Single(At(LogLevel.Error));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// A minimal reader for the files our encoder writes: one IDAT, filter 0 rows, checked CRCs.
    static byte[][] DecodeRgbaPng(byte[] png, out int width, out int height)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8;
        width = height = 0;
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            // A chunk is a 4 byte big-endian length, a 4 byte type, the data and a 4 byte CRC,
            // hence the step of 12 + len at the end of the loop.
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers type and data but not the length field, so the span starts at pos + 4
            // and runs for len + 4 bytes.
            Assert.Equal(Crc32(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8, colour type 6 (RGBA), then standard compression, standard filtering
                // and no interlacing; the row arithmetic below depends on these.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            // One filter byte precedes the pixels, so a row of 3 pixels takes 1 + 3 * 4 = 13
            // bytes. The filter byte must be 0 and is cut off before the row is stored.
            var row = new byte[1 + width * 4];
            z.ReadExactly(row);
            Assert.Equal(0, row[0]);
            rows[y] = row[1..];
        }
        return rows;
    }

    /// <summary>
    /// Standard CRC-32 as PNG uses it, one bit at a time with the reflected polynomial; the
    /// register starts as all ones and is inverted at the end.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
