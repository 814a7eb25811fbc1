/*
 * Checks the on-screen memory read-out: how it formats current and highest values, samples them,
 * clears the highest ones and draws itself. Most tests set its fields and call Text or Sample
 * directly, without a frame; the static ClearMaxSize acts on the live read-out. The last two step
 * the engine to see duplicates removed and the text drawn.
 */
using KilnEngine;

namespace Game.Tests.Foundation.Diagnostics;

public class MemoryProfilerHelperTests : DiagnosticsTestBase
{
    static MemoryProfilerHelper Make() => new GameObject("MemoryProfilerHelper").AddComponent<MemoryProfilerHelper>();

    [Fact]
    public void TheLinesShowLastAndHighestInMegabytes()
    {
        var helper = Make();
        // The Lua values are in kilobytes, so 2048 reads 2.0M. The other values are in bytes, so 3
        // * 1048576 / 2 reads 1.5M.
        helper.curLuaMem = 2048;
        helper.maxLuaMem = 3072;
        helper.monoHeapUsedVal = 3 * 1048576 / 2;
        helper.monoHeapUsedMaxVal = 2 * 1048576;
        // A graphics value of 0 leaves its line out altogether; once it is set below, that line
        // comes last.
        helper.graphicsAllocatedVal = 0;

        string text = helper.Text();
        Assert.StartsWith("Lua:[2.0M|3.0M]\n", text);
        Assert.Contains("MHUsed:[1.5M|2.0M]\n", text);
        Assert.Contains("NAllocated:[", text);
        Assert.DoesNotContain("GfxAllocated", text);

        helper.graphicsAllocatedVal = helper.graphicsAllocatedMaxVal = 1048576;
        Assert.EndsWith("GfxAllocated:[1.0M|1.0M]\n", helper.Text());
    }

    [Fact]
    public void SamplingReadsTheMachineAndKeepsTheHighest()
    {
        var helper = Make();
        helper.Sample();
        Assert.Equal(0, helper.curLuaMem); // no Lua host: the Lua line keeps its values
        Assert.True(helper.monoHeapUsedVal > 0);
        Assert.True(helper.monoHeapReservedVal > 0);
        Assert.True(helper.nativeReservedVal > 0);
        Assert.True(helper.nativeAllocatedVal > 0);
        Assert.Equal(helper.monoHeapUsedVal, helper.monoHeapUsedMaxVal);

        // No real sample can exceed this value, so it must survive: sampling only ever raises the
        // highest value.
        helper.monoHeapUsedMaxVal = long.MaxValue;
        helper.Sample();
        Assert.Equal(long.MaxValue, helper.monoHeapUsedMaxVal);
    }

    [Fact]
    public void ClearingTheHighestValuesLetsTheNextSampleSetThem()
    {
        var helper = Make();
        helper.maxLuaMem = 99;
        // Starting from the largest long, a highest value can equal the next sample only if the
        // clearing really reset it.
        helper.monoHeapReservedMaxVal = helper.monoHeapUsedMaxVal = helper.nativeReservedMaxVal = long.MaxValue;
        helper.nativeAllocatedMaxVal = helper.graphicsAllocatedMaxVal = long.MaxValue;
        // The call is static, yet it reaches this helper without a frame in between, so the
        // read-out is known from the moment the component is added.
        MemoryProfilerHelper.ClearMaxSize();
        Assert.Equal(0, helper.maxLuaMem);
        Assert.Equal(0, helper.monoHeapUsedMaxVal);

        helper.Sample();
        Assert.Equal(helper.monoHeapReservedVal, helper.monoHeapReservedMaxVal);
        Assert.Equal(helper.monoHeapUsedVal, helper.monoHeapUsedMaxVal);
        Assert.Equal(helper.nativeReservedVal, helper.nativeReservedMaxVal);
        Assert.Equal(helper.nativeAllocatedVal, helper.nativeAllocatedMaxVal);
        Assert.Equal(helper.graphicsAllocatedVal, helper.graphicsAllocatedMaxVal);
    }

    /// <summary>
    /// With no read-out alive, the static call has to return quietly instead of throwing.
    /// </summary>
    [Fact]
    public void ClearingWithoutAReadOutDoesNothing() => MemoryProfilerHelper.ClearMaxSize();

    [Fact]
    public void TwoReadOutsStartingTogetherLeaveOne()
    {
        Make();
        Make();
        // The frames give the surplus read-out time to start and its destruction time to take
        // effect before the count.
        Frame();
        Frame();
        Assert.Single(GameObject.FindAll<MemoryProfilerHelper>());
    }

    [Fact]
    public void ItIsDrawnInLargeRedTextAtItsRectangle()
    {
        Make();
        Frame();
        var lua = Backend.Texts.Single(t => t.Text!.StartsWith("Lua:["));
        Assert.Equal(28, lua.FontSize);
        Assert.True(lua.Colour.r > 0.5f && lua.Colour.g == 0 && lua.Colour.b == 0);
        // The ranges leave room for padding between the rectangle's corner and the text.
        Assert.InRange(lua.Rect.x, 501, 510);
        Assert.InRange(lua.Rect.y, 10, 20);
        Assert.Equal(new Vector2(1, 1), lua.Scale); // not scaled to the reference space
    }
}
