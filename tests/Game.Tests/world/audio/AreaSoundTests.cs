/*
 * Tests two components that keep a sound going while enabled: AmbienceAudio, which plays its item,
 * and AreaAudio, which plays from a child object moved to the point of its box colliders nearest
 * the listener. Listener and Area build a scene at known coordinates, and stepping frames lets the
 * components start and move their source. Expected positions follow from the box faces; the Player
 * property shows the current playback and is null after disabling. Items last 30 s, so a sound
 * found stopped did not simply run out.
 */
using KilnEngine;
using Vantor;
using static Game.Tests.World.Audio.AudioTestKit;
using Player = Vantor.AudioManager;

namespace Game.Tests.World.Audio;

public class AreaSoundTests : GameTest
{
    static SoundListener Listener(Vector3 at)
    {
        var go = new GameObject("ears");
        go.Transform.Position = at;
        return go.AddComponent<SoundListener>();
    }

    /// <summary>
    /// The object stays inactive until its colliders and item are set, so AreaAudio first becomes
    /// active with both in place. It has no parent and is created at the origin, so box centres are
    /// also world positions.
    /// </summary>
    static AreaAudio Area(AudioItem? item, params (Vector3 center, Vector3 size)[] boxes)
    {
        var go = new GameObject("river");
        go.SetActive(false);
        foreach (var (center, size) in boxes)
        {
            var box = go.AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = size;
        }
        var area = go.AddComponent<AreaAudio>();
        area.audioItem = item;
        go.SetActive(true);
        return area;
    }

    /// <summary>
    /// Activation has already enabled the component, so setting Enabled again must not start a
    /// second sound. Enabling after a disable starts a new one straight away, with no frame in
    /// between.
    /// </summary>
    [Fact]
    public void An_ambience_enabled_twice_starts_once_and_stops_when_disabled()
    {
        var go = new GameObject("wind");
        go.SetActive(false);
        var amb = go.AddComponent<AmbienceAudio>();
        amb.ambienceSFX = Item("wind", 1, seconds: 30);
        go.SetActive(true);
        amb.Enabled = true;
        Frames(2);
        Assert.Single(Player.Instance.Controllers);
        var p = amb.Player!;
        Assert.True(p.IsPlaying());
        amb.Enabled = false;
        Assert.False(p.IsPlaying());
        Assert.Null(amb.Player);
        amb.Enabled = true;
        Assert.NotSame(p, amb.Player);
        Assert.True(amb.Player!.IsPlaying());
    }

    /// <summary>
    /// On an active object the component is enabled before it has a sound, so nothing starts then;
    /// its first frame finds the item set and starts it.
    /// </summary>
    [Fact]
    public void An_ambience_given_its_sound_after_it_was_enabled_starts_with_the_component()
    {
        var amb = new GameObject("rain").AddComponent<AmbienceAudio>();
        amb.ambienceSFX = Item("rain", 1, seconds: 30);
        Assert.Null(amb.Player);
        Frames(1);
        Assert.True(amb.Player!.IsPlaying());
        Assert.Single(Player.Instance.Controllers);
    }

    [Fact]
    public void Without_a_sound_asset_neither_component_plays_or_moves()
    {
        Listener(new Vector3(10, 0, 0));
        var amb = new GameObject("a").AddComponent<AmbienceAudio>();
        var area = Area(null, (Vector3.Zero, Vector3.One));
        Frames(2);
        Assert.Null(amb.Player);
        Assert.Null(area.AudioSourceTransform);
        // No audio manager exists either, so neither component got as far as needing one.
        Assert.False(Player.InstanceExisted);
    }

    /// <summary>
    /// The box reaches from -1 to 1 on each axis, and the listener's coordinates are clamped to it
    /// one by one: (10, 10, -10) gives (1, 1, -1).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)]     // inside: the listener's own position
    [InlineData(10f, 0f, 0f, 1f, 0f, 0f)]               // beside: the nearest face
    [InlineData(10f, 10f, -10f, 1f, 1f, -1f)]           // off a corner: the corner
    public void The_source_sits_at_the_point_of_the_region_nearest_the_listener(float x, float y, float z, float ex, float ey, float ez)
    {
        var ears = Listener(new Vector3(x, y, z));
        var area = Area(Item("river", 1, seconds: 30), (Vector3.Zero, new Vector3(2, 2, 2)));
        Frames(2);
        Assert.Equal(new Vector3(ex, ey, ez), area.AudioSourceTransform!.Position);
        // Looking the voice up by the controller's source shows that the item's clip really
        // reached the mixer.
        var voice = SoundMixer.FindVoice(((ClipAudioController)area.Player!).Source!)!.Value;
        Assert.Equal("c0", voice.Clip.Name);
        _ = ears;
    }

    /// <summary>
    /// The boxes span x from 4 to 6 and from -6 to -4, so both are 4 away from the listener and
    /// only the order in which they were added decides.
    /// </summary>
    [Fact]
    public void Of_two_colliders_at_the_same_distance_the_first_wins()
    {
        Listener(Vector3.Zero);
        var area = Area(Item("river", 1, seconds: 30), (new Vector3(5, 0, 0), Vector3.One * 2), (new Vector3(-5, 0, 0), Vector3.One * 2));
        Frames(2);
        Assert.Equal(new Vector3(4, 0, 0), area.AudioSourceTransform!.Position);
    }

    /// <summary>
    /// Listener and area both stand off the origin, so neither position can pass for the expected
    /// zero.
    /// </summary>
    [Fact]
    public void Without_colliders_the_source_goes_to_the_world_origin()
    {
        Listener(new Vector3(3, 3, 3));
        var area = Area(Item("river", 1, seconds: 30));
        area.Transform.Position = new Vector3(9, 9, 9);
        Frames(2);
        Assert.Equal(Vector3.Zero, area.AudioSourceTransform!.Position);
    }

    /// <summary>
    /// The child that carries the source survives a disable, so enabling again must not add
    /// another; only the playback is new.
    /// </summary>
    [Fact]
    public void Disabled_and_enabled_it_uses_the_same_child_and_starts_afresh()
    {
        Listener(Vector3.Zero);
        var area = Area(Item("river", 1, seconds: 30), (Vector3.Zero, Vector3.One));
        Frames(2);
        var child = area.AudioSourceTransform!;
        var first = area.Player!;
        Assert.Equal(AreaAudio.SourceName, child.GameObject.Name);
        Assert.Same(area.Transform, child.Parent);
        area.Enabled = false;
        Assert.False(first.IsPlaying());
        Assert.Null(area.Player);
        area.Enabled = true;
        Frames(1);
        Assert.Same(child, area.AudioSourceTransform);
        Assert.NotSame(first, area.Player);
        Assert.True(area.Player!.IsPlaying());
        Assert.Equal(1, area.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_listener_the_assertion_is_logged_and_nothing_starts()
    {
        var area = Area(Item("river", 1, seconds: 30), (Vector3.Zero, Vector3.One));
        Frames(1);
        Assert.Null(area.Player);
        // Checks only that such a message is present, so the assertion may be logged more than
        // once.
        Assert.Contains(Errors, e => e.StartsWith("Assertion failed: AreaAudio"));
    }

    [Fact]
    public void A_destroyed_listener_is_looked_up_again_and_with_none_the_source_stays_put()
    {
        var first = Listener(new Vector3(10, 0, 0));
        var area = Area(Item("river", 1, seconds: 30), (Vector3.Zero, Vector3.One * 2));
        Frames(2);
        Assert.Equal(new Vector3(1, 0, 0), area.AudioSourceTransform!.Position);
        EngineObject.Destroy(first.GameObject);
        Frames(2);
        // With no listener left, the source keeps its last place instead of falling back to the
        // origin.
        Assert.Equal(new Vector3(1, 0, 0), area.AudioSourceTransform!.Position);
        Listener(new Vector3(0, -10, 0));
        Frames(1);
        Assert.Equal(new Vector3(0, -1, 0), area.AudioSourceTransform!.Position);
    }
}
