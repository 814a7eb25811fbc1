/*
 * Adds helper methods to engine types: finding or adding components, searching a hierarchy,
 * adjusting colours, reading vectors from text, listing fields, saving a render texture and
 * testing spheres. The helpers are mostly independent static methods and keep nothing between
 * calls. The four Parse methods for vectors and quaternions share one bracketed-text reader, and
 * the Lumora class at the end forwards to its Vantor namesake, so both namespaces run the same
 * code. Some calls leave lasting effects on what they are given, such as added components, changed
 * layers or an array of colours edited in place.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using KilnEngine;

namespace Vantor
{
    public static class ComponentExtensions
    {
        /// <summary>
        /// The lookup comes first and AddComponent runs only when it yields null, so a second call
        /// returns the component that the first one added.
        /// </summary>
        public static T GetOrAddComponent<T>(this Component component) where T : Component =>
            component.GetComponent<T>() ?? component.GameObject.AddComponent<T>();

        /// <summary>
        /// For a type known only at run time; the result is a plain Component, which the caller
        /// casts.
        /// </summary>
        public static Component GetOrAddComponent(this Component component, Type type) =>
            component.GetComponent(type) ?? component.GameObject.AddComponent(type);

        /// <summary>
        /// T need only be a class here, not a Component, so an interface can be asked for as well.
        /// GetOrAddComponent is stricter because it may have to add a T.
        /// </summary>
        public static bool HasComponent<T>(this Component component) where T : class => component.GetComponent<T>() != null;

        public static bool HasComponent(this Component component, Type type) => component.GetComponent(type) != null;
    }

    public static class GameObjectExtensions
    {
        public static T GetOrAddComponent<T>(this GameObject obj) where T : Component => obj.GetComponent<T>() ?? obj.AddComponent<T>();

        public static Component GetOrAddComponent(this GameObject obj, Type type) => obj.GetComponent(type) ?? obj.AddComponent(type);

        public static bool HasComponent(this GameObject obj, Type type) => obj.GetComponent(type) != null;

        /// The object's layer, then depth-first every descendant's.
        public static void SetLayerRecursively(this GameObject obj, int layer)
        {
            obj.Layer = layer;
            var t = obj.Transform;
            // Each child runs this same method, so the recursion goes as deep as the hierarchy
            // does.
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetLayerRecursively(layer);
        }
    }

    public static class TransformExtensions
    {
        public static void SetPosition(this Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
        public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
        public static void SetLocalScale(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

        /// Follows the "/"-separated names through direct children, the first child of each name; null once a name is missing.
        public static Transform? FindHard(this Transform? transform, string path)
        {
            // An extension method can be called on null, so a missing or destroyed start ends here
            // instead of throwing.
            if (!transform.IsAlive()) return null;
            Transform current = transform;
            // Empty parts are kept by Split, so "a//b" looks for a child with an empty name
            // between the two.
            foreach (var part in path.Split('/'))
            {
                Transform? next = null;
                for (int i = 0; i < current.ChildCount; i++)
                {
                    var c = current.GetChild(i);
                    // The first match is final and there is no backtracking: for "Body/Arm", if
                    // the first Body has no Arm the result is null, even when a second Body has
                    // one.
                    if (c.Name == part) { next = c; break; }
                }
                if (next == null) return null;
                current = next;
            }
            return current;
        }

        /// Depth-first over the subtree, the transform itself first, children in order.
        public static Transform? FindByName(this Transform? transform, string name)
        {
            if (!transform.IsAlive()) return null;
            // The start itself can be the result, unlike in FindHard, which begins with the
            // children.
            if (transform.Name == name) return transform;
            // A whole branch is searched before the next sibling, so a deep match under the first
            // child wins over the second child itself.
            for (int i = 0; i < transform.ChildCount; i++)
                if (transform.GetChild(i).FindByName(name) is { } found) return found;
            return null;
        }
    }

    public static class ColorExtensions
    {
        /// <summary>
        /// Writes into the caller's array and returns that same array for chaining; the
        /// single-colour form below returns a new value instead.
        /// </summary>
        public static Color[] SetAlpha(this Color[] colors, float alpha)
        {
            for (int i = 0; i < colors.Length; i++) colors[i].a = alpha;
            return colors;
        }

        public static Color SetAlpha(this Color color, float alpha) => new Color(color.r, color.g, color.b, alpha);

        /// NaN and negative infinity become 0, positive infinity 1, anything else is clamped to 0..1.
        public static Color Clamp(this Color color) => new Color(Clamp01(color.r), Clamp01(color.g), Clamp01(color.b), Clamp01(color.a));

        /// <summary>
        /// NaN has to be tested first: its comparisons are false, so it would otherwise fall
        /// through and be returned unchanged.
        /// </summary>
        static float Clamp01(float v) => float.IsNaN(v) ? 0f : v < 0f ? 0f : v > 1f ? 1f : v;

        /// <summary>
        /// The weights add up to 1, so white gives 1 and pure green 0.59; alpha plays no part.
        /// </summary>
        public static float Luminance(this Color color) => 0.3f * color.r + 0.59f * color.g + 0.11f * color.b;

        /// Red, green and blue from a to b; the alpha of a is kept.
        public static Color LerpRGB(this Color a, Color b, float t)
        {
            // Holding t to 0..1 stops the result from going past either colour: red from 0.2 to
            // 0.6 at t 0.5 gives 0.4.
            t = Maths.Clamp01(t);
            return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);
        }
    }

    /// Reading vectors from their bracketed text, such as "(1.5, -2, 3)".
    internal static class BracketedNumbers
    {
        /// <summary>
        /// Drops the first and last characters without checking which they are, then reads the
        /// first count numbers and ignores further ones: "(1, 2, 3)" read for two numbers gives 1
        /// and 2.
        /// </summary>
        internal static float[] Parse(string text, int count)
        {
            // Two characters are the least that can be cut off; a shorter text would give
            // Substring a negative length.
            if (text == null || text.Length < 2) throw new FormatException($"'{text}' is not a bracketed list of {count} numbers.");
            var parts = text.Substring(1, text.Length - 2).Split(',');
            if (parts.Length < count) throw new FormatException($"'{text}' has fewer than {count} numbers.");
            var values = new float[count];
            // The invariant culture makes "." the decimal point whatever the machine's regional
            // settings; a part that is no number throws FormatException.
            for (int i = 0; i < count; i++) values[i] = float.Parse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
            return values;
        }
    }

    public static class Vector2Extensions
    {
        public static Vector2 Parse(string text)
        {
            var v = BracketedNumbers.Parse(text, 2);
            return new Vector2(v[0], v[1]);
        }
    }

    public static class Vector3Extensions
    {
        public static Vector3 Parse(string text)
        {
            var v = BracketedNumbers.Parse(text, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
    }

    public static class Vector4Extensions
    {
        public static Vector4 Parse(string text)
        {
            var v = BracketedNumbers.Parse(text, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
    }

    public static class QuaternionExtensions
    {
        /// <summary>
        /// The numbers are the four components in constructor order, not Euler angles, and are not
        /// normalised here.
        /// </summary>
        public static Quaternion Parse(string text)
        {
            var v = BracketedNumbers.Parse(text, 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }
    }

    public static class TypeExtensions
    {
        /// The type's fields, then those of each base type up to (not including) the root object
        /// type; a field already listed with the same declaring type and name is skipped.
        public static FieldInfo[] GetFieldInfosIncludingBaseClasses(this Type type, BindingFlags bindingFlags)
        {
            // Reflection on a derived type leaves out the private fields of its bases, which is
            // why each base is asked in turn below.
            var fields = new List<FieldInfo>(type.GetFields(bindingFlags));
            // The same inherited field can turn up at several levels, hence the check on declaring
            // type and name. A field that hides a base field of the same name has another
            // declaring type, so both stay listed.
            for (var t = type.BaseType; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(bindingFlags))
                    if (!fields.Exists(x => x.DeclaringType == f.DeclaringType && x.Name == f.Name)) fields.Add(f);
            return fields.ToArray();
        }
    }

    public static class CameraExtensions
    {
        /// Saves the current content of the camera's target texture as a PNG file (the camera is not
        /// rendered for this). False without a camera or target texture, or when writing fails (logged).
        public static bool SaveRenderTextureAsPNG(this Camera? camera, string filename)
        {
            if (!camera.IsAlive() || camera.TargetTexture == null) return false;
            var rt = camera.TargetTexture;
            // ReadPixels takes no source argument; it reads from the active render texture, so
            // this must be set before it.
            RenderTexture.Active = rt;
            var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.ARGB32, false) { HideFlags = HideFlags.HideAndDontSave };
            try
            {
                tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
                tex.Apply();
                RenderTexture.Active = null;
                // Only encoding and writing are turned into a logged false. An exception from
                // ReadPixels reaches the caller, after the cleanup below.
                try
                {
                    byte[] png = tex.EncodeToPNG();
                    // Create overwrites an existing file. The stream is closed inside this try, so
                    // a failure while closing also gives false.
                    using var file = new System.IO.FileStream(filename, System.IO.FileMode.Create, System.IO.FileAccess.Write);
                    file.Write(png, 0, png.Length);
                    return true;
                }
                catch (Exception e)
                {
                    EngineLog.Error(e.Message);
                    return false;
                }
            }
            finally
            {
                // Still set only when the copy threw before the reset above.
                if (RenderTexture.Active == rt) RenderTexture.Active = null;
                // Runs on success and failure alike, so the temporary texture does not outlive the
                // call.
                EngineObject.DestroyNow(tex);
            }
        }
    }

    public static class Endian
    {
        /// <summary>
        /// Swaps the byte order whatever the machine's own order: 0x1234 becomes 0x3412, and a
        /// second call restores it.
        /// </summary>
        public static ushort ReverseBytes(ushort value) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);
        public static uint ReverseBytes(uint value) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);
        public static ulong ReverseBytes(ulong value) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);
    }

    /// Frustum planes into a caller's array, without allocating.
    public static class GeometryUtilityHelper
    {
        /// <summary>
        /// Projection times view takes a world point into camera space and then into clip space, so
        /// the planes come out in world space.
        /// </summary>
        public static void ExtractPlanes(Plane[] planes, Camera camera) =>
            FrustumMath.CalculateFrustumPlanes(camera.ProjectionMatrix * camera.ViewMatrix, planes);

        public static void ExtractPlanes(Plane[] planes, Matrix4x4 worldToProjectionMatrix) =>
            FrustumMath.CalculateFrustumPlanes(worldToProjectionMatrix, planes);
    }

    /// A sphere given by centre and radius.
    public struct SphereBounds
    {
        public Vector3 Center;
        /// <summary>
        /// Stored unchecked; the tests square it, so they rely on it not being negative.
        /// </summary>
        public float Radius;

        public SphereBounds(Vector3 center, float radius)
        {
            Center = center;
            Radius = radius;
        }

        /// Touching counts as intersecting.
        public readonly bool Intersects(SphereBounds other)
        {
            float r = Radius + other.Radius;
            // Comparing squares avoids a square root: radii 1 and 2 with centres 3 apart give 9 <=
            // 9, which counts as touching.
            return (Center - other.Center).SqrMagnitude <= r * r;
        }

        /// True when the box holds the centre, or its nearest point is within the radius.
        public readonly bool Intersects(Bounds box)
        {
            if (box.Contains(Center)) return true;
            Vector3 min = box.Min, max = box.Max;
            float sq = 0;
            // Sums the squared distance to the box over the axes where the centre lies outside.
            // For a box from 0 to 1 and a centre at (2, 0.5, 0.5), only x counts and gives 1, so a
            // radius of 1 just touches.
            for (int i = 0; i < 3; i++)
            {
                float c = Center[i];
                if (c < min[i]) sq += (min[i] - c) * (min[i] - c);
                else if (c > max[i]) sq += (c - max[i]) * (c - max[i]);
            }
            return sq <= Radius * Radius;
        }
    }
}

namespace Lumora
{
    /// The framework's scene-object operations, as in Vantor.GameObjectExtensions.
    public static class GameObjectExtensions
    {
        /// <summary>
        /// Called through the full Vantor name because the extension form would bind to this class
        /// inside Lumora and call itself without end.
        /// </summary>
        public static T GetOrAddComponent<T>(this GameObject obj) where T : Component => Vantor.GameObjectExtensions.GetOrAddComponent<T>(obj);

        public static Component GetOrAddComponent(this GameObject obj, Type type) => Vantor.GameObjectExtensions.GetOrAddComponent(obj, type);

        public static bool HasComponent(this GameObject obj, Type type) => Vantor.GameObjectExtensions.HasComponent(obj, type);

        public static void SetLayerRecursively(this GameObject obj, int layer) => Vantor.GameObjectExtensions.SetLayerRecursively(obj, layer);
    }
}
