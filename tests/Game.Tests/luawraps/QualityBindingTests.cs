/*
 * Sets up a Quality component with one level and a sun, then lets one script read and change it
 * and compares the C# side. Quality holds static state, such as the current level and the names,
 * so it is reset before the scene starts and again on disposal.
 */
using KilnEngine;
using KilnLua;
using Lumora;

namespace Game.Tests.luawraps;

/// <summary>The quality component from Lua: the static level switch, the level names and the scene light.</summary>
public sealed class QualityBindingTests : GameTest
{
    readonly LuaState lua;

    public QualityBindingTests()
    {
        Quality.ResetForTests();
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    public override void Dispose()
    {
        Quality.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Scripts_switch_the_level_read_the_names_and_set_the_scene_light()
    {
        var root = new GameObject("quality");
        var sun = new GameObject("sun").AddComponent<Light>();
        // 30 degrees about x is what ShadowDirection.x must report to the script.
        sun.Transform.Rotation = Quaternion.Euler(new Vector3(30, 0, 0));
        sun.ShadowStrength = 0.6f;
        var q = root.AddComponent<Quality>();
        q.sceneSun = sun;
        var high = new QualitySetting { ambientLight = new Color(0.7f, 0.7f, 0.7f, 1) };
        q.qualitySettingKeys = new[] { "High" };
        // Keys and values are parallel arrays paired by position, so "High" stands for the setting
        // built above.
        q.qualitySettingValues = new[] { high };
        // The component gets a frame to start before the script selects a level.
        Frames(1);
        lua.SetGlobal("q", q);
        // The dot call passes q explicitly as the object. Strength is read before it is
        // overwritten, so the script sees 0.6 and the light ends at 0.25.
        lua.DoString("""
            Lumora.Quality.CurrentQuality = "High"
            level = Lumora.Quality.CurrentQuality
            names = Lumora.Quality.QualityNames ~= nil
            q.SetSceneLightColor(q, 0.5, 1)
            strength = q.Strength
            q.Strength = 0.25
            angle = q.ShadowDirection.x
            """, "t");
        Assert.Equal("High", lua.GetGlobal<string>("level"));
        Assert.True(lua.GetGlobal<bool>("names"));
        Assert.Same(high, Quality.GetActiveQualitySetting());
        // The brightness 0.5 fills all three color channels.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), sun.Color);
        // 0.6 is stored as a float and widened to a double, so it is compared with a tolerance;
        // 0.25 is exact in binary and needs none.
        Assert.Equal(0.6, lua.GetGlobal<double>("strength"), 3);
        Assert.Equal(0.25f, sun.ShadowStrength);
        Assert.Equal(30, lua.GetGlobal<double>("angle"), 2);
        Assert.Contains("Object reference not set", Assert.Throws<LuaException>(() => lua.DoString("Lumora.Quality.SetSceneLightColor(nil, 0.5)", "t")).Message);
        lua.DoString("""Lumora.Quality.QualityNames = {"A", "B"}""", "t");
        Assert.Equal(new[] { "A", "B" }, Quality.QualityNames);
    }
}
