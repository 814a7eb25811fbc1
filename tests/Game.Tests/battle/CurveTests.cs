using KilnEngine;

namespace Game.Tests.battle;

/// Coordinate bases and flight curves: points and directions between frames, the arch of three
/// points, and the curve of two rays with its straight rest.
public sealed class CurveTests : GameTest
{
    const float Eps = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True((expected - actual).Magnitude <= eps, $"expected {expected}, got {actual}");

    static void SameDirection(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Near(Vector3.Normalize(expected), Vector3.Normalize(actual), eps);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, bool, Vector3> Bases => new()
    {
        // axes, origin, input, as a point or not, world result
        { V(1, 0, 0), V(0, 1, 0), V(0, 0, 1), V(5, 0, 0), V(1, 2, 3), true, V(6, 2, 3) },
        { V(1, 0, 0), V(0, 1, 0), V(0, 0, 1), V(5, 0, 0), V(1, 2, 3), false, V(1, 2, 3) },
        // Nothing is normalised: an axis of length 2 doubles.
        { V(2, 0, 0), V(0, 1, 0), V(0, 0, 1), V(0, 0, 0), V(1, 0, 0), false, V(2, 0, 0) },
        // Nor made orthogonal.
        { V(1, 1, 0), V(0, 1, 0), V(0, 0, 3), V(1, 1, 1), V(1, 1, 1), true, V(2, 3, 4) },
    };

    [Theory, MemberData(nameof(Bases))]
    public void A_basis_maps_points_and_directions_both_ways(Vector3 x, Vector3 y, Vector3 z, Vector3 origin, Vector3 input, bool isPos, Vector3 world)
    {
        var basis = new CoordinateHelper(x, y, z, origin);
        Near(world, basis.LocalToWorld(input, isPos));
        Near(input, basis.WorldToLocal(world, isPos));
    }

    [Fact]
    public void The_three_point_arch_runs_from_in_to_out_at_its_height_in_the_plane()
    {
        var inPos = V(2, 0, 1);
        var outPos = V(-2, 0, 1);
        var curve = new CurveParabola(inPos, outPos, V(0, 5, 1), 0.75f);
        Near(inPos, curve.GetPos(0));
        Near(outPos, curve.GetPos(1));
        // Half the chord (2) times the height scale, along the frame's y axis, here world up.
        Near(V(0, 1.5f, 1), curve.GetPos(0.5f));
        Near(V(0, 1, 0), curve.L2wMatrix.MultiplyVector(V(0, 1, 0)));
        Assert.Equal(0, curve.StraightPer);
        // The direction is the parabola's: at the start down the chord and up at 4h over the chord.
        SameDirection(V(-4, 6, 0), curve.GetDir(0));
    }

    [Fact]
    public void Coincident_ends_give_zero_axes_and_every_point_is_the_midpoint()
    {
        var p = V(1, 2, 3);
        var curve = new CurveParabola(p, p, V(0, 9, 0), 2);
        foreach (var per in new[] { 0f, 0.3f, 1f }) Near(p, curve.GetPos(per));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(4f)]
    public void Without_a_straight_part_a_progress_past_the_end_stays_at_out(float per)
    {
        var outPos = V(-3, 0, 0);
        var three = new CurveParabola(V(3, 0, 0), outPos, V(0, 1, 0), 1);
        Near(outPos, three.GetPos(per));
        // Equal legs leave the ray curve without a straight part too.
        var rays = new CurveParabola(V(0, 0, 0), V(1, 1, 0), V(2, 0, 0), V(1, -1, 0));
        Assert.Equal(0, rays.StraightPer);
        Near(V(2, 0, 0), rays.GetPos(per));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> Rays => new()
    {
        // Corner K at (4, 4, 0): 5.66 along the entry ray, 4 back from the exit: the entry leg keeps a straight rest.
        { "long entry", V(0, 0, 0), V(1, 1, 0), V(8, 0, 0), V(0, -1, 0), false },
        // The same corner reached from nearer: now the exit leg is the longer.
        { "long exit", V(2, 2, 0), V(1, 1, 0), V(4, -4, 0), V(0, -1, 0), true },
        // Rays in a tilted plane, corner (0, 3.5, 3.5).
        { "tilted", V(0, 0, 0), V(0, 1, 1), V(0, -3, 10), V(0, -1, 1), true },
    };

    [Fact]
    public void Skew_rays_still_give_a_curve_from_in_to_out()
    {
        // The exit line passes 0.5 above the entry's plane: no arch in one plane touches both rays,
        // so its ends only lean towards them; the curve still starts and ends where it should.
        var curve = new CurveParabola(V(0, 0, 0), V(1, 0, 1), V(6, 0.5f, 2), V(1, 0, 0));
        Assert.Empty(Errors);
        Near(V(0, 0, 0), curve.GetPos(0), 1e-3f);
        Near(V(6, 0.5f, 2), curve.GetPos(1), 1e-3f);
        SameDirection(V(1, 0, 1), curve.GetDir(0), 0.05f);
        SameDirection(V(1, 0, 0), curve.GetDir(1));
    }

    [Theory, MemberData(nameof(Rays))]
    public void A_ray_curve_leaves_along_the_entry_and_arrives_along_the_exit(string name, Vector3 inPos, Vector3 inDir, Vector3 outPos, Vector3 outDir, bool archFirst)
    {
        var curve = new CurveParabola(inPos, inDir, outPos, outDir);
        Assert.Empty(Errors);
        Assert.True(curve.StraightPer > 0, name);
        Assert.Equal(archFirst, curve.IsInPoint);
        Near(inPos, curve.GetPos(0), 1e-3f);
        Near(outPos, curve.GetPos(1), 1e-3f);
        SameDirection(inDir, curve.GetDir(0));
        SameDirection(outDir, curve.GetDir(1));
        // Where arch and straight part meet, both tangents follow that leg's ray.
        float join = archFirst ? 1 / (curve.StraightPer + 1) : curve.StraightPer / (curve.StraightPer + 1);
        SameDirection(archFirst ? outDir : inDir, curve.GetDir(join - 1e-4f));
        SameDirection(archFirst ? outDir : inDir, curve.GetDir(join + 1e-4f));
        Near(curve.GetPos(join - 1e-5f), curve.GetPos(join + 1e-5f), 1e-3f);

        // The straight rest is crossed at the arch's mean speed: equal progress, equal length.
        const int n = 2000;
        float arch = 0, straight = 0, straightPer = 0;
        var prev = curve.GetPos(0);
        for (int i = 1; i <= n; i++)
        {
            float per = i / (float)n;
            var p = curve.GetPos(per);
            bool onStraight = archFirst ? per > join : per <= join;
            if (onStraight) { straight += (p - prev).Magnitude; straightPer += 1f / n; }
            else arch += (p - prev).Magnitude;
            prev = p;
        }
        Assert.InRange(straight / straightPer / (arch / (1 - straightPer)), 0.98f, 1.02f);
        Assert.InRange(curve.TotalTime(2) * 2 / (arch + straight), 0.98f, 1.02f);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Failures => new()
    {
        { "parallel", V(0, 0, 0), V(1, 0, 0), V(5, 0, 0), V(1, 0, 0) },
        { "entry points away", V(0, 0, 0), V(-1, 1, 0), V(8, 0, 0), V(0, -1, 0) },
        { "exit leaves the corner", V(0, 0, 0), V(1, 1, 0), V(8, 0, 0), V(0, 1, 0) },
        { "no entry direction", V(0, 0, 0), V(0, 0, 0), V(8, 0, 0), V(0, -1, 0) },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Rays_that_meet_nowhere_ahead_are_an_error_and_a_flat_arch_from_in_to_out(string name, Vector3 inPos, Vector3 inDir, Vector3 outPos, Vector3 outDir)
    {
        var curve = new CurveParabola(inPos, inDir, outPos, outDir);
        Assert.Equal(new[] { "Plane ray cast failed" }, Errors);
        Assert.Equal(0, curve.StraightPer);
        for (int i = 0; i <= 4; i++)
            Near(Vector3.LerpUnclamped(inPos, outPos, i / 4f), curve.GetPos(i / 4f), 1e-3f);
        Near(outPos, curve.GetPos(1.5f), 1e-3f);
        _ = name;
    }
}
