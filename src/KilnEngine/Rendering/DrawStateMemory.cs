namespace KilnEngine;

/// <summary>State changes a backend left out because the state was set already, by kind.</summary>
public struct SkippedChanges
{
    public int Program, Blend, DepthWrite, DepthTest, Cull, Stencil, Texture, Uniform;

    public override readonly string ToString() =>
        $"program {Program}, blend {Blend}, depth write {DepthWrite}, depth test {DepthTest}, cull {Cull}, stencil {Stencil}, texture {Texture}, uniform {Uniform}";
}

/// <summary>
/// What a backend last set: the program, blend, depth, cull and stencil state, the texture of
/// each unit, and the last value of each uniform of each program (<see cref="UniformMemory"/>).
/// A setter answers whether the change must be made, and counts it in <see cref="Skipped"/> when
/// not. The GL backend keeps one to leave out GL calls; the recording backend keeps one the same
/// way, so a test sees what the GL backend would leave out. Where other drawing (rlgl's own batch,
/// a texture upload) may have changed the state, the backend forgets it; uniforms stay, as they
/// live in their program.
/// </summary>
internal sealed class DrawStateMemory
{
    public const int Units = 8;

    /// <summary>Changes left out so far.</summary>
    public SkippedChanges Skipped;

    Remembered<long> program;
    // A pass's blend mode, or 0x100 with a pair of factors.
    Remembered<int> blend;
    Remembered<bool> depthWrite, depthTestOn, stencilOn;
    Remembered<DepthTest> depthTest;
    Remembered<CullFaces> cull;
    Remembered<(int compare, int reference, int readMask)> stencilFunc;
    Remembered<int> stencilOp, stencilWriteMask, colorMask;
    readonly Remembered<long>[] flat = new Remembered<long>[Units], cube = new Remembered<long>[Units];

    public bool Program(long id) => program.Set(id, ref Skipped.Program);
    public bool Blend(BlendMode mode) => blend.Set((int)mode, ref Skipped.Blend);
    public bool BlendFactors(BlendFactor source, BlendFactor destination) =>
        blend.Set(0x100 | (int)source << 4 | (int)destination, ref Skipped.Blend);
    public bool DepthWrite(bool on) => depthWrite.Set(on, ref Skipped.DepthWrite);
    public bool DepthTestOn(bool on) => depthTestOn.Set(on, ref Skipped.DepthTest);
    public bool DepthTest(DepthTest test) => depthTest.Set(test, ref Skipped.DepthTest);
    public bool Cull(CullFaces faces) => cull.Set(faces, ref Skipped.Cull);
    public bool StencilOn(bool on) => stencilOn.Set(on, ref Skipped.Stencil);
    public bool StencilFunc(int compare, int reference, int readMask) => stencilFunc.Set((compare, reference, readMask), ref Skipped.Stencil);
    public bool StencilOp(int pass) => stencilOp.Set(pass, ref Skipped.Stencil);
    public bool StencilWriteMask(int mask) => stencilWriteMask.Set(mask, ref Skipped.Stencil);
    public bool ColorMask(int mask) => colorMask.Set(mask, ref Skipped.Stencil);

    /// <summary>Whether the unit must be given this texture (by id; 0 for none) for its kind of sampler.</summary>
    public bool Texture(int unit, bool isCube, long id)
    {
        if ((uint)unit >= Units) return true;
        return (isCube ? cube : flat)[unit].Set(id, ref Skipped.Texture);
    }

    /// <summary>Whether a unit may hold a texture of the kind (not known to be empty).</summary>
    public bool MayHold(int unit, bool isCube) => (uint)unit >= Units || !(isCube ? cube : flat)[unit].Is(0);

    /// <summary>Forgets what the program and the texture units hold (after rlgl drew its batch, or a texture was made).</summary>
    public void ForgetBindings()
    {
        program.Forget();
        for (int i = 0; i < Units; i++) { flat[i].Forget(); cube[i].Forget(); }
    }

    /// <summary>Forgets everything but the uniforms (other drawing may have run).</summary>
    public void Forget()
    {
        ForgetBindings();
        blend.Forget();
        depthWrite.Forget();
        depthTestOn.Forget();
        depthTest.Forget();
        cull.Forget();
        stencilOn.Forget();
        stencilFunc.Forget();
        stencilOp.Forget();
        stencilWriteMask.Forget();
        colorMask.Forget();
    }

    // EqualityComparer's default is devirtualised for enums and value tuples: no boxing per call.
    struct Remembered<T> where T : struct
    {
        T value;
        bool known;

        public bool Set(T v, ref int skipped)
        {
            if (known && EqualityComparer<T>.Default.Equals(value, v)) { skipped++; return false; }
            value = v;
            known = true;
            return true;
        }

        public readonly bool Is(T v) => known && EqualityComparer<T>.Default.Equals(value, v);

        public void Forget() => known = false;
    }
}

/// <summary>The last value given to each uniform of one program, by the uniform's index in its pass.</summary>
internal sealed class UniformMemory
{
    readonly Vector4[] vectors;
    readonly Matrix4x4[] matrices;
    readonly bool[] known;

    public UniformMemory(int count)
    {
        vectors = new Vector4[count];
        matrices = new Matrix4x4[count];
        known = new bool[count];
    }

    /// <summary>
    /// Whether the uniform must be set to the value (a sampler to its texture unit); when not, the
    /// skip is counted. Numbers compare bit for bit: the same bits are the same GL value.
    /// </summary>
    public bool Changed(int index, UniformKind kind, in ShaderValue value, int unit, ref SkippedChanges skipped)
    {
        if ((uint)index >= (uint)known.Length) return true;
        bool was = known[index];
        known[index] = true;
        if (kind == UniformKind.Mat4)
        {
            var m = value.Kind == ShaderValueKind.Matrix ? value.Matrix : default;
            if (was && Same(ref matrices[index], ref m)) { skipped.Uniform++; return false; }
            matrices[index] = m;
            return true;
        }
        var v = kind is UniformKind.Sampler2D or UniformKind.SamplerCube ? new Vector4(unit, 0, 0, 0)
            : kind == UniformKind.Int ? new Vector4((int)value.Vector.x, 0, 0, 0) : value.Vector;
        if (was && Same(ref vectors[index], ref v)) { skipped.Uniform++; return false; }
        vectors[index] = v;
        return true;
    }

    static bool Same<T>(ref T a, ref T b) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref b)));
}
