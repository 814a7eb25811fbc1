/*
 * Checks the minimap camera's conversions between world and map coordinates, and the keyed
 * settings that place a camera in front of a model. The minimap tests build a downward-looking
 * orthographic camera with `Make` and convert points through it; they also follow the static
 * `Instance` as cameras come and go. The model tests start from an asset with the single key
 * `hero`, first asking the asset directly and then through a `ModelCameraBrain` that picks by key
 * and resource path.
 */
using KilnEngine;

namespace Game.Tests.world;

public sealed class MinimapCameraTests : GameTest
{
    /// <summary>
    /// The camera is fully set up before `MinimapCamera` is added, because a later change of the
    /// orthographic size no longer reaches the conversions.
    /// </summary>
    static MinimapCamera Make(Vector3 at, float orthoSize)
    {
        var go = new GameObject("map");
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(90, 0, 0); // looking straight down
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthoSize;
        return go.AddComponent<MinimapCamera>();
    }

    public enum Case { CentreToZero, ZeroBackToCentre, EdgeToHalfWidth, ViewAxisDirectionIsZero }

    [Theory]
    [InlineData(Case.CentreToZero)]
    [InlineData(Case.ZeroBackToCentre)]
    [InlineData(Case.EdgeToHalfWidth)]
    [InlineData(Case.ViewAxisDirectionIsZero)]
    public void Conversions(Case c)
    {
        var centre = new Vector3(10, 50, 20);
        var map = Make(centre, 25);
        Assert.Equal(new Vector2(850, 570), map.Size);
        Assert.False(map.MapCamera!.Enabled); // draws only on request
        switch (c)
        {
            case Case.CentreToZero:
                Assert.True(map.TransformWorldToUV(new Vector3(10, 0, 20)).Magnitude < 1e-3f);
                break;
            case Case.ZeroBackToCentre:
                // The map's zero leads back to the camera's own position, its height of 50
                // included, not to a point on the ground.
                Assert.True((map.TransformUVToWorld(Vector2.Zero) - centre).Magnitude < 1e-3f);
                break;
            case Case.EdgeToHalfWidth:
                // An offset equal to the orthographic size, 25, lands on half the map's width: 850
                // / 2 = 425, or 17 map units per world unit.
                var uv = map.TransformWorldToUV(new Vector3(10 + 25, 0, 20));
                Assert.Equal(425f, uv.x, 2);
                Assert.Equal(0f, uv.y, 2);
                break;
            case Case.ViewAxisDirectionIsZero:
                // Straight down is the viewing direction and leaves nothing on the map plane, so
                // the result is zero and not a normalised remnant. A direction across the view
                // comes back with length 1, even from an input of length 3.
                Assert.Equal(Vector2.Zero, map.TransformWorldDirToUV(Vector3.Down));
                Assert.Equal(1f, map.TransformWorldDirToUV(new Vector3(0, 0, 3)).Magnitude, 4);
                break;
        }
    }

    [Fact]
    public void A_later_change_of_orthographic_size_changes_nothing()
    {
        var map = Make(Vector3.Zero, 10);
        var before = map.TransformWorldToUV(new Vector3(4, 0, 3));
        map.MapCamera!.OrthographicSize = 99;
        Assert.Equal(before, map.TransformWorldToUV(new Vector3(4, 0, 3)));
    }

    [Fact]
    public void Without_a_camera_every_conversion_is_zero()
    {
        // No `Camera` sits on this object, so each conversion has to return zero instead of
        // failing.
        var map = new GameObject("bare").AddComponent<MinimapCamera>();
        Assert.Equal(Vector2.Zero, map.TransformWorldToUV(new Vector3(1, 2, 3)));
        Assert.Equal(Vector3.Zero, map.TransformUVToWorld(new Vector2(1, 2)));
        Assert.Equal(Vector2.Zero, map.TransformWorldDirToUV(Vector3.Right));
    }

    [Fact]
    public void Destroying_an_older_camera_keeps_the_newer_one_as_instance()
    {
        // The later camera takes over `Instance`. Destroying the earlier one must not clear it;
        // only destroying the current holder does.
        var first = Make(Vector3.Zero, 5);
        var second = Make(Vector3.One, 5);
        Assert.Same(second, MinimapCamera.Instance);
        EngineObject.DestroyNow(first.GameObject);
        Assert.Same(second, MinimapCamera.Instance);
        EngineObject.DestroyNow(second.GameObject);
        Assert.Null(MinimapCamera.Instance);
    }
}

public sealed class ModelCameraTests : GameTest
{
    /// <summary>
    /// One key with a base offset plus an offset and angles for one resource, so both known and
    /// unknown keys and resources can be asked for.
    /// </summary>
    static ModelCameraDataAsset Asset()
    {
        var asset = new ModelCameraDataAsset();
        var hero = new ModelCameraData { offset = new Vector3(0, 1, -5) };
        hero.resOffsets["hero/a"] = new Vector3(1, 2, 3);
        hero.resEularAngles["hero/a"] = new Vector3(0, 180, 0);
        asset.SetData("hero", hero);
        return asset;
    }

    /// <summary>
    /// The default is handed out as a new object and is not stored: writing to `a` does not show in
    /// the next answer, and the asset still holds one entry.
    /// </summary>
    [Fact]
    public void A_key_without_a_setting_gives_a_new_default_each_call_and_leaves_the_asset_alone()
    {
        var asset = Asset();
        var a = asset.GetData("none");
        var b = asset.GetData("none");
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(0, 0, -7.5f), a.offset);
        Assert.Equal(ModelCameraAnchor.Center, a.anchor);
        a.offset = Vector3.One;
        Assert.Equal(new Vector3(0, 0, -7.5f), asset.GetData("none").offset);
        Assert.Single(asset.m_Datas);
    }

    [Fact]
    public void SetData_ignores_an_empty_key_and_replaces_on_the_same_key()
    {
        var asset = Asset();
        // Empty and null keys are dropped without an exception, so the count stays at the one
        // entry from `Asset`.
        asset.SetData("", new ModelCameraData());
        asset.SetData(null, new ModelCameraData());
        Assert.Single(asset.m_Datas);
        var replacement = new ModelCameraData { fill = ModelCameraFill.BasedOnHeight };
        asset.SetData("hero", replacement);
        Assert.Same(replacement, asset.GetData("hero"));
    }

    [Fact]
    public void The_brain_takes_the_setting_by_key_and_resource_and_releases()
    {
        var brain = new GameObject("brain").AddComponent<ModelCameraBrain>();
        brain.DataAsset = Asset();
        brain.Key = "hero";
        Assert.Equal(new Vector3(0, 1, -5), brain.GetData().offset);
        brain.CurMainResPath = "hero/a";
        Assert.Equal(new Vector3(1, 2, 3), brain.CurResOffset);
        Assert.Equal(new Vector3(0, 180, 0), brain.CurResEularAngle);
        brain.CurMainResPath = "hero/a"; // the same path: nothing else changes
        Assert.Equal(new Vector3(1, 2, 3), brain.CurResOffset);
        Assert.Equal(Vector3.Zero, brain.GetData().GetResOffset("other"));

        // A handler is attached so that the release has something to clear.
        brain.OnDataChanged = _ => { };
        brain.OnRelease();
        Assert.Null(brain.Key);
        Assert.Null(brain.OnDataChanged);
        // Releasing drops the key and the handler but keeps the resource path.
        Assert.Equal("hero/a", brain.CurMainResPath);
        // No key: a new default setting, as for a key the asset does not know.
        var d = brain.GetData();
        Assert.Equal(new Vector3(0, 0, -7.5f), d.offset);
        Assert.NotSame(d, brain.GetData());
    }
}
