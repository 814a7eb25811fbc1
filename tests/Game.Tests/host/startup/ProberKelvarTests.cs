/*
 * Checks the values the probe reports and the way it formats them: branch and spid from the
 * package settings, tab-joined parameters, the number made from a spid, and the fixed step codes.
 * The probe and the package settings are both static state, so the constructor and Dispose reset
 * the settings, and Dispose also releases the probe.
 */
namespace Game.Tests.host.startup;

public sealed class ProberKelvarTests : GameTest
{
    public ProberKelvarTests() => WebGLPkgInfo.ResetForTests();

    public override void Dispose()
    {
        WebGLPkgInfo.ResetForTests();
        ProberKelvar.Release();
        base.Dispose();
    }

    [Fact]
    public void Branch_and_spid_come_from_the_package_settings_once_they_name_them()
    {
        var probe = ProberKelvar.Singleton;
        Assert.Equal("qz07", probe.ProjectCode);
        Assert.Equal(("cn", "0"), (probe.Branch, probe.MergerSpid)); // before the package query answered

        // Empty strings count as not set, so the defaults "cn" and "0" stay even though an answer
        // has arrived.
        WebGLPkgInfo.Singleton.SetJsonStr("""{"zone_branch": "", "merger_spid": ""}""");
        Assert.Equal(("cn", "0"), (probe.Branch, probe.MergerSpid));

        WebGLPkgInfo.Singleton.SetJsonStr("""{"zone_branch": "tw", "merger_spid": "m20x"}""");
        // The probe was obtained before these settings existed and still returns them, so it must
        // not fix branch and spid when it is created.
        Assert.Equal(("tw", "m20x"), (probe.Branch, probe.MergerSpid));

        // These two calls are only checked for logging no error, with and without a parameter
        // array.
        ProberKelvar.StepKelvar(ProberKelvarAbClientCode.STEP_LOAD_AB_MINIFEST_BEG, new[] { "a" });
        ProberKelvar.StepKelvarABClient(ProberKelvarAbClientCode.STEP_LOAD_REMOTEMANIFEST_FAIL);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(new[] { "a", "", "c" }, "a\t-\tc")]
    [InlineData(new[] { "x" }, "x")]
    [InlineData(new string[0], "")]
    public void Parameters_are_joined_by_tabs_with_a_dash_for_empty_ones(string[] values, string text) =>
        Assert.Equal(text, ProberKelvar.UtilFormatParam(values));

    /// <summary>
    /// Null gives the same dash as an empty string, which keeps the later values in their columns.
    /// </summary>
    [Fact]
    public void An_absent_parameter_is_a_dash_too() => Assert.Equal("-\tb", ProberKelvar.UtilFormatParam(new string?[] { null, "b" }));

    /// <summary>
    /// The shifts run 8, 16, 24, 0 and then repeat, and the results are added. In "ddddd" the fifth
    /// byte is shifted by 8 again, so 100 &lt;&lt; 8 appears twice. Eight "~" (126) put 2 × 126 =
    /// 252 in each byte place: 4244438268, which wraps to -50529028 as an int. Null and empty give
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("A", 65 << 8)]
    [InlineData("ABCD", (65 << 8) + (66 << 16) + (67 << 24) + 68)]
    [InlineData("ddddd", (100 << 8) + (100 << 16) + (100 << 24) + 100 + (100 << 8))]
    [InlineData("~~~~~~~~", -50529028)] // 252 × 0x01010101 wraps past 2^31
    public void The_spid_number_shifts_each_byte_by_its_place(string? spid, int expected) =>
        Assert.Equal(expected, ProberKelvar.UtilFormatSpid(spid));

    [Fact]
    public void The_step_codes_keep_their_numbers()
    {
        // Numbers and constants are paired by position, so a new code has to be inserted at the
        // same place in both arrays.
        Assert.Equal(new[] { 9002, 9003, 9004, 9007, 10025, 10026 }, new[]
        {
            ProberKelvarAbClientCode.STEP_LOAD_AB_MINIFEST_BEG, ProberKelvarAbClientCode.STEP_LOAD_AB_MINIFEST_FAIL,
            ProberKelvarAbClientCode.STEP_LOAD_AB_MINIFEST_SUCC, ProberKelvarAbClientCode.STEP_LOAD_AB_MD5_SUCC,
            ProberKelvarAbClientCode.STEP_LOAD_REMOTEMANIFEST_START, ProberKelvarAbClientCode.STEP_LOAD_REMOTEMANIFEST_FAIL,
        });
    }
}
