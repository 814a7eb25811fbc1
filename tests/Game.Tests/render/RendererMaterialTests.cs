/*
 * Runs the material stack of a renderer through short scripts and compares the names the renderer
 * shows. Each script is split into operations that call the stack directly, then the names are
 * read once before and once after a frame, because the stack applies changes only in the late
 * update. The last case covers copying properties into the block and the errors for an object
 * without a renderer or without materials.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// The layered material stack: each case is a list of operations and the material list the
/// renderer shows before the late update and after it.
public class RendererMaterialTests : GameTest
{
    static readonly Dictionary<string, Material> mats = new();

    /// <summary>
    /// One material is kept per name, so S named twelve times is one object and a test can set a
    /// property on the same material the renderer gets.
    /// </summary>
    static Material M(string name) => mats.TryGetValue(name, out var m) ? m : mats[name] = new Material(ShaderLibrary.Unlit) { Name = name };

    /// <summary>
    /// The operations are "add name layer", "addall names layer", "remove layer" and "revert".
    /// Layers show in number order whatever the call order, so X on 10 and S on 3 give "A B S X". A
    /// second add to a layer replaces it, and layer 0 holds the renderer's own materials. A quiet
    /// add stays unseen until another change, even the removal of the unused layer 5, makes the
    /// stack rebuild.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // operations ; shown before the late update ; shown after it
        { "", "A B", "A B" },
        { "add S 3", "A B", "A B S" },
        { "add S 3; add S 3", "A B", "A B S" },
        { "remove 0; add S 3", "A B", "S" },
        { "remove 0; add S 3; revert", "A B", "A B" },
        { "addall X,Y,Z 3; add W 3", "A B", "A B W" },
        { "add S 3 quiet", "A B", "A B" },
        { "add S 3 quiet; remove 5", "A B", "A B S" },
        { "add X 10; add S 3", "A B", "A B S X" },
        { "addall S,S,S,S,S,S,S,S,S,S,S,S 1", "A B", "A B S S S S S S S S S S" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Operations_give_the_material_list(string ops, string before, string after)
    {
        var go = new GameObject("body");
        go.AddComponent<MeshRenderer>().SharedMaterials = new[] { M("A"), M("B") };
        var stack = go.AddComponent<RendererMaterial>();
        var renderer = go.GetComponent<MeshRenderer>()!;
        Frames(1);
        // The own materials are the renderer's instance copies, named after their source.
        string Names() => string.Join(" ", renderer.SharedMaterials.Select(m => m!.Name.Replace(" (Instance)", "")));
        // An empty script yields no operations, so the first case checks the untouched list.
        foreach (var op in ops.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = op.Split(' ');
            switch (p[0])
            {
                // A fourth word turns the last argument off: "add S 3" has three words and passes
                // true, "add S 3 quiet" has four and passes false.
                case "add": stack.Add(M(p[1]), int.Parse(p[2]), p.Length < 4); break;
                case "addall": stack.Add(p[1].Split(',').Select(M).ToArray(), int.Parse(p[2])); break;
                case "remove": stack.Remove(int.Parse(p[1])); break;
                case "revert": stack.Revert(); break;
            }
        }
        Assert.Equal(before, Names());
        Frames(1);
        Assert.Equal(after, Names());
        // Only the script with twelve materials may log; it keeps ten of them.
        if (ops.Contains("S,S,S,S,S,S,S,S,S,S,S,S")) Assert.Contains("RendererMaterial on 'body': 12 materials for layer 1, which holds 10; the first 10 are kept.", Errors);
        else Assert.Empty(Errors);
    }

    [Fact]
    public void Copying_from_the_base_takes_the_first_own_material_and_the_limits_are_one_error_each()
    {
        // The copy asks this table for the type of each property, so it must exist before the copy
        // is made.
        var types = new GameObject("types").AddComponent<ShaderPropertyType>();
        types.data = new ShaderPropertyTypeData();
        types.data.data.Add("_Image", ShaderPropertyType.Type.Texture);
        var tex = new Texture2D(1, 1) { Name = "skin" };
        var own = M("own");
        own.SetTexture("_Image", tex);
        var go = new GameObject("body");
        go.AddComponent<MeshRenderer>().SharedMaterials = new[] { own };
        var stack = go.AddComponent<RendererMaterial>();
        stack.CopyPropertiesFromBase(new[] { M("other"), M("more") }, new[] { "_Image", "_Missing" });
        var block = go.GetComponent<RendererMaterialPropertyBlock>()!;
        Assert.Same(tex, block.globalData.texturePropertys![ShaderPropertyIds.Get("_Image")]);
        // The unknown name is looked up once for each of the two target materials, hence two
        // errors.
        Assert.Equal(2, Errors.Count(e => e == "ShaderPropertyType:GetPropertyType GetERROR name=_Missing"));

        var bare = new GameObject("bare").AddComponent<RendererMaterial>();
        Assert.Contains("RendererMaterial on 'bare': the object has no renderer; the stack stays empty.", Errors);
        var empty = new GameObject("empty");
        empty.AddComponent<MeshRenderer>();
        var emptyStack = empty.AddComponent<RendererMaterial>();
        emptyStack.CopyPropertiesFromBase(M("x"), new[] { "_Image" });
        Assert.Contains("RendererMaterial on 'empty': the renderer has no own material to copy from; nothing copied.", Errors);
        Assert.Null(empty.GetComponent<RendererMaterialPropertyBlock>());
        // Adding to a stack without a renderer and running a frame must not throw.
        bare.Add(M("S"), 3);
        Frames(1);
    }
}
