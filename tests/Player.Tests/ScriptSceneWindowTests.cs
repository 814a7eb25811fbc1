using KilnEngine.Testing;

namespace Player.Tests;

/// <summary>A scene built by a script alone, through the engine module, drawn in the program's window.</summary>
public class ScriptSceneWindowTests
{
    // After the start-up, the entry script makes a camera, takes a sun and a crate from a bundle,
    // clones the crate twice under a parent of its own, places and turns them, and writes a line
    // of text on a canvas it makes. The last frame is the screenshot.
    const string Entry = """
        UpdateBeat = { Call = function(self, dt, unscaled) end }
        LateUpdateBeat = { Call = function(self) end }
        FixedUpdateBeat = { Call = function(self, dt) end }
        local E = KilnEngine

        local eye = E.GameObject.New("Eye")
        local camera = eye:AddComponent(typeof(E.Camera))
        camera.FieldOfView = 50
        eye.Transform.Position = { x = 0, y = 3, z = -7 }
        eye.Transform:LookAt({ x = 0, y = 0.6, z = 0 })

        local canvas = E.GameObject.New("Canvas", typeof(E.RectTransform))
        canvas:AddComponent(typeof(E.Canvas))
        local line = E.GameObject.New("Line", typeof(E.RectTransform))
        line:SetParent(canvas, false)
        local rect = line:GetComponent(typeof(E.RectTransform))
        rect.SizeOffset = { x = 600, y = 60 }
        rect.AnchorOffset = { x = 0, y = 200 }
        local text = line:AddComponent(typeof(E.UI.Text))
        text.Value = "Built from Lua"
        text.FontSize = 36

        local function load(name, done)
          Vantor.AssetManager.LoadObject("world/shapes", name, typeof(E.GameObject), function(template, err)
            if template == nil then print("scene: " .. name .. " failed: " .. tostring(err)) return end
            done(template)
          end)
        end
        local props = E.GameObject.New("Props")
        props.Transform.Position = { x = 0, y = 0, z = 0 }
        load("lamp.prefab", function(lamp) lamp:Clone(nil, false) end)
        load("crate.prefab", function(crate)
          local left = crate:Clone(props, false)
          left.Transform.LocalPosition = { x = -1.3, y = 0, z = 0 }
          left.Transform.LocalEulerAngles = { x = 0, y = 30, z = 0 }
          local right = crate:Clone(props, false)
          right.Transform.LocalPosition = { x = 1.3, y = 0, z = 0.5 }
          right.Transform.LocalScale = { x = 1, y = 1.6, z = 1 }
          local p = right.Transform.Position
          print(string.format("scene: built, right crate at %.1f, %.1f, %.1f", p.x, p.y, p.z))
          -- The window's console shows the last lines logged, the start-up's addresses among
          -- them; blank lines push them out so that the picture holds the scene only.
          for i = 1, 40 do print("") end
        end)
        """;

    [Fact]
    public void A_scene_made_by_a_script_alone_is_drawn_as_the_reference()
    {
        string dir = Directory.CreateTempSubdirectory("kiln-script-scene-").FullName, shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(Path.Combine(dir, "main.lua"), Entry);
        var (code, stdout, stderr) = KilnProcess.Run(true, null, "--frames", "240", "--screenshot", shot,
            "--script-dir", dir, "--entry", "main", "--data-dir", dir);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("scene: built, right crate at 1.3, 0.0, 0.5", stdout);
        ImageCompare.AssertMatches(shot, "script-scene.png");
    }
}
