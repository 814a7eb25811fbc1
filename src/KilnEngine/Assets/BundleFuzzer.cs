using System.Buffers.Binary;
using System.Text;

namespace KilnEngine;

/// <summary>
/// Feeds mutated bundle files to the reader: each must either open and load its assets or fail
/// with a clean error, never throw anything else. Half of the mutations get their checksums
/// repaired so they reach the index and payload parsers behind the integrity checks.
/// </summary>
public static class BundleFuzzer
{
    /// <summary>A data type for the sample bundle's data asset.</summary>
    [ContentType("KilnEngine.FuzzData")]
    public sealed class FuzzData : DataAsset
    {
        public int Count;
        public float Speed;
        public string Label = "";
        public Vector3 Offset;
        public int[] Values = Array.Empty<int>();
    }

    /// <summary>A bundle that holds one asset of every kind.</summary>
    public static byte[] SampleBundle(string name = "fuzz/sample")
    {
        ContentTypes.Register<FuzzData>("KilnEngine.FuzzData");
        var rgba = new byte[2 * 2 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 17);
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0) } };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
        mesh.Triangles = new[] { 0, 1, 2 };
        var manifest = new AssetBundleManifest(new[]
        {
            new AssetBundleManifest.BundleRecord("a", "h1", "", Array.Empty<string>(), Array.Empty<string>()),
            new AssetBundleManifest.BundleRecord("b", "h2", "hd", new[] { "a" }, new[] { "a" }),
        });
        string scene = """{"name":"lvl","objects":[{"id":1,"name":"root"},{"id":2,"name":"child","parent":1}]}""";
        var assets = new List<(AssetKind, string, string, byte[])>
        {
            (AssetKind.Text, "notes.txt", "", Encoding.UTF8.GetBytes("hello")),
            (AssetKind.Scene, "lvl.scene", "", Encoding.UTF8.GetBytes(scene)),
            (AssetKind.Template, "thing.prefab", "", Encoding.UTF8.GetBytes("""{"name":"t","objects":[{"id":1,"name":"thing"}]}""")),
            (AssetKind.Data, "stats.asset", "KilnEngine.FuzzData", Encoding.UTF8.GetBytes("""{"Count":3,"Speed":1.5,"Label":"x","Offset":[1,2,3],"Values":[1,2]}""")),
            (AssetKind.Texture, "tex.png", "", AssetDecoders.EncodeTexture(2, 2, rgba)),
            (AssetKind.Sprite, "tex.sprite", "", Encoding.UTF8.GetBytes("""{"texture":"tex.png","pivot":[0.5,0.5]}""")),
            (AssetKind.SpriteAtlas, "atlas.spriteatlas", "", Encoding.UTF8.GetBytes("""{"sprites":["tex.sprite"]}""")),
            (AssetKind.Material, "m.mat", "", Encoding.UTF8.GetBytes("""{"shader":"UI/Standard","floats":{"_A":1},"colors":{"_C":[1,0,0,1]},"textures":{"_Image":"tex.png"},"keywords":["K"]}""")),
            (AssetKind.Shader, "s.shader", "", AssetDecoders.EncodeShader("UI/Standard", "void main() {}")),
            (AssetKind.Sound, "beep.wav", "", AssetDecoders.EncodeSound("wav", 8000, 1, 4, new byte[] { 1, 2, 3, 4 })),
            (AssetKind.Mesh, "tri.obj", "", AssetDecoders.EncodeMesh(mesh)),
            (AssetKind.AnimationClip, "walk.anim", "", Encoding.UTF8.GetBytes("""{"length":1}""")),
            (AssetKind.AnimatorController, "c.controller", "", Encoding.UTF8.GetBytes("""{"states":[]}""")),
            (AssetKind.Manifest, "AssetBundleManifest", "", manifest.Encode()),
        };
        return BundleFormat.Write(name, assets);
    }

    /// <summary>Outcome counts of a fuzzing run.</summary>
    public readonly record struct Report(int Files, int Opened, int Refused, int AssetsLoaded, int AssetsRefused);

    /// <summary>
    /// Runs <paramref name="count"/> mutations of <paramref name="original"/> with a fixed seed. An
    /// exception other than the reader's clean errors escapes to the caller, naming the seed and case.
    /// </summary>
    public static Report Run(byte[] original, int count, int seed)
    {
        var rng = new Random(seed);
        int opened = 0, refused = 0, loaded = 0, assetRefused = 0;
        var previousEcho = EngineLog.Echo;
        var previousLevel = EngineLog.MinimumLevel;
        EngineLog.Echo = null;
        // Refusals are logged as errors; a run of thousands keeps them out of the console.
        EngineLog.MinimumLevel = LogLevel.Exception;
        try
        {
            for (int n = 0; n < count; n++)
            {
                var file = Mutate(original, rng);
                if (rng.Next(2) == 0) RepairChecksums(file);
                try
                {
                    if (!AssetBundle.TryOpen(file, out var bundle, out _)) { refused++; continue; }
                    opened++;
                    try
                    {
                        foreach (var name in bundle!.GetAllAssetNames())
                        {
                            if (bundle.LoadAsset(name) != null) loaded++;
                            else assetRefused++;
                        }
                        foreach (var scene in bundle.GetAllScenePaths())
                        {
                            try
                            {
                                if (Scenes.FindData(scene) is { } data) Scenes.Unload(Scenes.Load(data, SceneLoadMode.Additive));
                                loaded++;
                            }
                            catch (SceneDataException) { assetRefused++; }
                        }
                    }
                    finally { bundle!.Unload(true); }
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"bundle fuzz case {n} of seed {seed} escaped the reader: {e}", e);
                }
            }
        }
        finally
        {
            EngineLog.Echo = previousEcho;
            EngineLog.MinimumLevel = previousLevel;
        }
        return new Report(count, opened, refused, loaded, assetRefused);
    }

    static byte[] Mutate(byte[] original, Random rng)
    {
        var b = (byte[])original.Clone();
        switch (rng.Next(6))
        {
            case 0: // flip a few bits
                for (int i = rng.Next(1, 8); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1: // truncate
                return b.AsSpan(0, rng.Next(b.Length)).ToArray();
            case 2: // random bytes over a span
            {
                int at = rng.Next(b.Length), len = Math.Min(rng.Next(1, 32), b.Length - at);
                rng.NextBytes(b.AsSpan(at, len));
                return b;
            }
            case 3: // a large or extreme 32-bit value somewhere: counts and lengths
            {
                int at = rng.Next(Math.Max(1, b.Length - 4));
                uint[] extremes = { 0, 1, 0x7FFFFFFF, 0xFFFFFFFF, 0x80000000, (uint)rng.Next(), 0xFFFF, 0x10000 };
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), extremes[rng.Next(extremes.Length)]);
                return b;
            }
            case 4: // insert or delete a run of bytes
            {
                int at = rng.Next(b.Length), len = rng.Next(1, 16);
                var list = b.ToList();
                if (rng.Next(2) == 0) list.InsertRange(at, Enumerable.Repeat((byte)rng.Next(256), len));
                else list.RemoveRange(at, Math.Min(len, list.Count - at));
                return list.ToArray();
            }
            default: // a 16-bit string length
            {
                int at = rng.Next(Math.Max(1, b.Length - 2));
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)rng.Next(65536));
                return b;
            }
        }
    }

    /// <summary>Recomputes the header, index and payload checksums where the layout still allows it.</summary>
    static void RepairChecksums(byte[] b)
    {
        if (b.Length < BundleFormat.HeaderSize || !b.AsSpan(0, 4).SequenceEqual("KBND"u8)) return;
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12));
        // Make the lengths agree with the file, so the mutation reaches the index and the payloads.
        if (indexLength > b.Length - BundleFormat.HeaderSize) indexLength = (uint)(b.Length - BundleFormat.HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), indexLength);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(16), (ulong)(b.Length - BundleFormat.HeaderSize - indexLength));
        var index = b.AsSpan(BundleFormat.HeaderSize, (int)indexLength);
        RepairPayloads(b, index, BundleFormat.HeaderSize + (int)indexLength);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), BundleFormat.Crc32C(index));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), BundleFormat.Crc32C(b.AsSpan(0, 28)));
    }

    static void RepairPayloads(byte[] b, Span<byte> index, int dataStart)
    {
        try
        {
            int pos = 0;
            static void Str(Span<byte> index, ref int pos) => pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(index[pos..]);
            Str(index, ref pos);
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8));
            for (uint i = 0; i < count && pos < index.Length; i++)
            {
                pos += 1;
                Str(index, ref pos);
                Str(index, ref pos);
                ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(index[pos..]);
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(index[(pos + 8)..]);
                if (offset + length <= (ulong)(b.Length - dataStart))
                    BinaryPrimitives.WriteUInt32LittleEndian(index[(pos + 12)..], BundleFormat.Crc32C(b.AsSpan(dataStart + (int)offset, (int)length)));
                pos += 16;
            }
        }
        catch (ArgumentOutOfRangeException) { } // the index no longer parses: leave it to the reader
    }
}
