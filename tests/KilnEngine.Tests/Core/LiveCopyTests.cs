using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Core;

/// A copy of a live actor: posed as the actor is at the call, skinned to its own bones, with
/// materials of its own, and frozen when its animators are disabled right after the call.
public class LiveCopyTests : EngineTest
{
    // The arm swings along x over a two-second loop; a clip event at 0.9 s lets a copy be made from
    // inside the animation pass, as skill features are. The body's tint is the script's.
    static (GameObject actor, Transform arm, SkinnedMeshRenderer skin) Actor()
    {
        var (skin, bones) = Animation.SkinnedMeshTests.Chain(2);
        var actor = skin.Transform.Parent!.GameObject;
        skin.SharedMaterials = new[] { new Material(ShaderLibrary.StandardLit) { Name = "skin" } };
        var clip = new AnimationClip { Name = "attack", Length = 2, WrapMode = ClipWrap.Loop };
        clip.SetCurve("b0/b1", "position.x", KeyframeCurve.Linear(0, 0, 2, 4));
        clip.AddEvent(new ClipEvent(0.9f, "Copy"));
        actor.AddComponent<Copier>();
        var anim = actor.AddComponent<Animator>();
        anim.Controller = new AnimatorController("""{"layers":[{"name":"Base","default":"Attack","states":[{"name":"Attack","clip":"attack"}]}]}""", n => n == "attack" ? clip : null);
        return (actor, bones[1], skin);
    }

    /// Makes the copy when asked to by the clip event, the way a skill's material feature does.
    sealed class Copier : Behaviour
    {
        // What the copier saw; not part of the copy.
        [NotStored] public bool OnEvent;
        [NotStored] public GameObject? Made;
        [NotStored] public Vector3 ArmThen;
        [NotStored] public Matrix4x4[] MatricesThen = Array.Empty<Matrix4x4>();
        [NotStored] public Color TintThen;

        public void MakeNow() => Made = Make(GameObject);

        // The clip event's receiver.
        void Copy() { if (OnEvent) MakeNow(); }

        GameObject Make(GameObject actor)
        {
            var skin = actor.GetComponentInChildren<SkinnedMeshRenderer>()!;
            ArmThen = actor.Transform.Find("b0/b1")!.LocalPosition;
            MatricesThen = skin.BoneMatrices.ToArray();
            TintThen = skin.Material!.GetColor("_Color");
            var copy = Instantiate(actor, actor.Transform.Position + new Vector3(3, 0, 0), actor.Transform.Rotation);
            foreach (var a in copy.GetComponentsInChildren<Animator>()) a.Enabled = false;
            return copy;
        }
    }

    [Theory]
    [InlineData(false)] // between two frames
    [InlineData(true)]  // inside the original's animation pass, from its clip event
    public void A_copy_is_posed_as_the_actor_is_then_and_stays_so(bool fromClipEvent)
    {
        var (actor, arm, skin) = Actor();
        var copier = actor.GetComponent<Copier>()!;
        copier.OnEvent = fromClipEvent;
        skin.Material!.SetColor("_Color", new Color(1, 0, 0, 1));
        Frames(5, 0.2f); // 1 s in; the event passed at 0.9 s
        if (!fromClipEvent) copier.MakeNow();
        var copy = copier.Made!;
        Assert.NotNull(copy);
        Assert.NotEqual(0f, copier.ArmThen.x);

        skin.Material!.SetColor("_Color", new Color(0, 0, 1, 1));
        Frames(4, 0.2f);
        var copyArm = copy.Transform.Find("b0/b1")!;
        var copySkin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.NotEqual(copier.ArmThen, arm.LocalPosition); // the original has moved on
        Assert.Equal(copier.ArmThen, copyArm.LocalPosition); // the copy has not
        Assert.Equal(new[] { copy.Transform.Find("b0"), copyArm }, copySkin.Bones);
        Assert.Same(copy.Transform.Find("b0"), copySkin.RootBone);
        Assert.Equal(copier.MatricesThen, copySkin.BoneMatrices.ToArray());

        // Own materials: the original's later tint does not reach the copy.
        Assert.NotSame(skin.SharedMaterials[0], copySkin.SharedMaterials[0]);
        Assert.Equal("skin (Instance)", copySkin.SharedMaterials[0]!.Name);
        Assert.NotEqual(copier.TintThen, skin.Material!.GetColor("_Color"));
        Assert.Equal(copier.TintThen, copySkin.SharedMaterials[0]!.GetColor("_Color"));
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_renderer_that_only_shares_its_materials_gives_the_copy_the_same_shared_ones()
    {
        var shared = new Material(ShaderLibrary.StandardLit) { Name = "stone" };
        var rock = new GameObject("Rock");
        rock.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var copy = EngineObject.Instantiate(rock);
        Assert.Same(shared, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
