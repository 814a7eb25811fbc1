using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace KilnEngine;

/// <summary>A column-major 4x4 float matrix (mRowCol) acting on column vectors.</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Column after column, in this order: the product reads and writes whole columns.
    public float m00, m10, m20, m30, m01, m11, m21, m31, m02, m12, m22, m32, m03, m13, m23, m33;

    public static Matrix4x4 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static Matrix4x4 Zero => default;

    public float this[int row, int col]
    {
        readonly get => this[row + col * 4];
        set => this[row + col * 4] = value;
    }

    public float this[int i]
    {
        readonly get => i switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30, 4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32, 12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (i)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    // Each element sums over k = 0..3 from 0, as the first indexed loop did, so results match it
    // bit for bit. Column by column in 128-bit lanes: the element-wise multiplies and adds are
    // the same operations in the same order, four elements at a time (no fused multiply-add).
    // Kept a call, as the written-out sums were: inlined, it spends the inlining budget of the UI's
    // mesh placing, whose vertex loop then calls the point transform for every vertex.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Multiply(a, b, out var r);
        return r;
    }

    /// <summary>r = a * b with the 64-byte matrices passed by reference: the same bits as the operator; r may be a or b.</summary>
    public static void Multiply(in Matrix4x4 a, in Matrix4x4 b, out Matrix4x4 r)
    {
        ref float pa = ref Unsafe.AsRef(in a.m00);
        ref float pb = ref Unsafe.AsRef(in b.m00);
        var a0 = Vector128.LoadUnsafe(ref pa);
        var a1 = Vector128.LoadUnsafe(ref pa, 4);
        var a2 = Vector128.LoadUnsafe(ref pa, 8);
        var a3 = Vector128.LoadUnsafe(ref pa, 12);
        var r0 = Column(a0, a1, a2, a3, ref pb);
        var r1 = Column(a0, a1, a2, a3, ref Unsafe.Add(ref pb, 4));
        var r2 = Column(a0, a1, a2, a3, ref Unsafe.Add(ref pb, 8));
        var r3 = Column(a0, a1, a2, a3, ref Unsafe.Add(ref pb, 12));
        // Stored only once every input is read.
        Unsafe.SkipInit(out r);
        ref float pr = ref r.m00;
        r0.StoreUnsafe(ref pr);
        r1.StoreUnsafe(ref pr, 4);
        r2.StoreUnsafe(ref pr, 8);
        r3.StoreUnsafe(ref pr, 12);
    }

    /// <summary>
    /// Writes the last column of a * b into r, for a b whose last column is (t, 1): the same bits
    /// as that column of <see cref="Multiply"/>. The other columns of r are left as they are.
    /// </summary>
    internal static void MultiplyPoint(in Matrix4x4 a, Vector3 t, ref Matrix4x4 r)
    {
        ref float pa = ref Unsafe.AsRef(in a.m00);
        var c = Vector128<float>.Zero + Vector128.LoadUnsafe(ref pa) * t.x;
        c += Vector128.LoadUnsafe(ref pa, 4) * t.y;
        c += Vector128.LoadUnsafe(ref pa, 8) * t.z;
        c += Vector128.LoadUnsafe(ref pa, 12) * 1f;
        c.StoreUnsafe(ref r.m00, 12);
    }

    /// <summary>Whether the last column is finite: then a product's other columns take it times zero as zero.</summary>
    internal static bool LastColumnFinite(in Matrix4x4 m) =>
        float.IsFinite(m.m03) && float.IsFinite(m.m13) && float.IsFinite(m.m23) && float.IsFinite(m.m33);

    // Column j of a * b from the columns of a and the four floats of column j of b.
    static Vector128<float> Column(Vector128<float> a0, Vector128<float> a1, Vector128<float> a2, Vector128<float> a3, ref float b)
    {
        var c = Vector128<float>.Zero + a0 * b;
        c += a1 * Unsafe.Add(ref b, 1);
        c += a2 * Unsafe.Add(ref b, 2);
        return c + a3 * Unsafe.Add(ref b, 3);
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        Vector4 r = this * new Vector4(p.x, p.y, p.z, 1);
        return r.w != 0 && r.w != 1 ? new Vector3(r.x / r.w, r.y / r.w, r.z / r.w) : new Vector3(r.x, r.y, r.z);
    }

    public readonly Vector3 TransformAffine(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static Matrix4x4 Translate(Vector3 t) { var m = Identity; m.m03 = t.x; m.m13 = t.y; m.m23 = t.z; return m; }
    public static Matrix4x4 Scale(Vector3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = 1 };

    public static Matrix4x4 Rotate(Quaternion q)
    {
        Vector3 r = q * Vector3.Right, u = q * Vector3.Up, f = q * Vector3.Forward;
        return new Matrix4x4 { m00 = r.x, m10 = r.y, m20 = r.z, m01 = u.x, m11 = u.y, m21 = u.z, m02 = f.x, m12 = f.y, m22 = f.z, m33 = 1 };
    }

    /// <summary>
    /// r = a * b for affine matrices (last row 0 0 0 1), skipping that row, with the 64-byte
    /// matrices passed by reference: skinning makes two a bone for every character each frame.
    /// </summary>
    public static void MultiplyAffine(in Matrix4x4 a, in Matrix4x4 b, out Matrix4x4 r)
    {
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23;
        r.m30 = 0; r.m31 = 0; r.m32 = 0; r.m33 = 1;
    }

    // Built directly: the same values as Translate(t) * Rotate(q) * Scale(s), without two products.
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        Vector3 r = q * Vector3.Right, u = q * Vector3.Up, f = q * Vector3.Forward;
        return new Matrix4x4
        {
            m00 = r.x * s.x, m10 = r.y * s.x, m20 = r.z * s.x,
            m01 = u.x * s.y, m11 = u.y * s.y, m21 = u.z * s.y,
            m02 = f.x * s.z, m12 = f.y * s.z, m22 = f.z * s.z,
            m03 = t.x, m13 = t.y, m23 = t.z, m33 = 1,
        };
    }

    public static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDeg * Maths.Deg2Rad / 2f);
        return new Matrix4x4
        {
            m00 = f / aspect, m11 = f, m22 = (far + near) / (near - far), m23 = 2f * far * near / (near - far), m32 = -1,
        };
    }

    public static Matrix4x4 Ortho(float Left, float Right, float bottom, float top, float near, float far) => new()
    {
        m00 = 2f / (Right - Left), m11 = 2f / (top - bottom), m22 = -2f / (far - near),
        m03 = -(Right + Left) / (Right - Left), m13 = -(top + bottom) / (top - bottom), m23 = -(far + near) / (far - near), m33 = 1,
    };

    public readonly Matrix4x4 Transpose
    {
        get { Matrix4x4 r = default; for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) r[i, j] = this[j, i]; return r; }
    }

    public readonly Matrix4x4 Inverse
    {
        get
        {
            var n = new System.Numerics.Matrix4x4(m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);
            if (!System.Numerics.Matrix4x4.Invert(n, out var i)) return Zero;
            return new Matrix4x4
            {
                m00 = i.M11, m01 = i.M12, m02 = i.M13, m03 = i.M14, m10 = i.M21, m11 = i.M22, m12 = i.M23, m13 = i.M24,
                m20 = i.M31, m21 = i.M32, m22 = i.M33, m23 = i.M34, m30 = i.M41, m31 = i.M42, m32 = i.M43, m33 = i.M44,
            };
        }
    }

    // Element by element as floats (0 equals -0, NaN equals nothing), written out: the UI compares
    // every kept draw's placement each time it makes its draws, and the indexed loop went through a switch.
    // Element by element as floats (0 equals -0, NaN equals nothing), four at a time: the UI's
    // kept draw list compares each draw's matrices a few times a pass.
    public readonly bool Equals(Matrix4x4 o)
    {
        ref float a = ref Unsafe.AsRef(in m00);
        ref float b = ref o.m00;
        var same = Vector128.Equals(Vector128.LoadUnsafe(ref a), Vector128.LoadUnsafe(ref b))
                   & Vector128.Equals(Vector128.LoadUnsafe(ref a, 4), Vector128.LoadUnsafe(ref b, 4))
                   & Vector128.Equals(Vector128.LoadUnsafe(ref a, 8), Vector128.LoadUnsafe(ref b, 8))
                   & Vector128.Equals(Vector128.LoadUnsafe(ref a, 12), Vector128.LoadUnsafe(ref b, 12));
        return same.AsInt32() == Vector128<int>.AllBitsSet;
    }
    public override readonly bool Equals(object? o) => o is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
