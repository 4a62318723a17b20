/*
 * Checks small helpers that do not depend on each other: layer indexes and masks, popping from a
 * list, camera sizing and the network check. Each test calls its helper directly and needs no
 * engine.
 */
using Countersteer.Platform;
using qor;

namespace Countersteer.Tests.Util;

public sealed class SmallHelpersTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(32, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(31, 31)]
    public void SingleLayer_accepts_only_1_to_31(int asked, int expected)
    {
        Assert.Equal(expected, SingleLayer.From(asked).LayerIndex);
    }

    /// <summary>
    /// Out-of-range values are ignored by the setter and not clamped, so after 0 and 40 the index
    /// is still 8. A new SingleLayer given a bad value holds 0.
    /// </summary>
    [Fact]
    public void SingleLayer_keeps_its_index_when_given_a_bad_one()
    {
        var l = SingleLayer.From(8);
        l.LayerIndex = 0;
        l.LayerIndex = 40;
        Assert.Equal(8, l.LayerIndex);
    }

    /// <summary>
    /// The shift count wraps at 32, so layer 34 tests bit 2. int.MinValue has only bit 31 set,
    /// which checks that the sign bit works as a layer.
    /// </summary>
    [Theory]
    [InlineData(0b100, 2, true)]
    [InlineData(0b100, 3, false)]
    [InlineData(0b100, 34, true)] // layer mod 32
    [InlineData(int.MinValue, 31, true)]
    public void ContainLayer_tests_the_layer_bit(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, LayerMaskUtil.ContainLayer(mask, layer));
    }

    [Fact]
    public void AddLayer_sets_the_bit()
    {
        Assert.Equal(0b101, LayerMaskUtil.AddLayer(0b001, 2));
        // Layer 34 wraps to bit 2, which is already set, so the mask stays as it was.
        Assert.Equal(0b101, LayerMaskUtil.AddLayer(0b101, 34));
        Assert.Equal(int.MinValue, LayerMaskUtil.AddLayer(0, 31));
    }

    /// <summary>
    /// Elements leave from the front, not the end as on a stack. An empty list gives the type's
    /// default, so for a list of integers 0 may be an element or mean empty.
    /// </summary>
    [Fact]
    public void Pop_takes_the_first_element_or_the_default()
    {
        var list = new List<string> { "a", "b" };
        Assert.Equal("a", list.Pop());
        Assert.Equal(new[] { "b" }, list);
        Assert.Equal(0, new List<int>().Pop());
        Assert.Null(new List<string>().Pop());
    }

    /// <summary>
    /// The height fit is 3 in both rows, and the width fit is 4 times screen height over width: 4 ×
    /// 1080 / 1920 = 2.25, and 4 × 1920 / 1080 = 7.1111.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 400, 300, 0.5f, 0.5f, 3.0f)]       // landscape: the height fit (3) beats the width fit (2.25)
    [InlineData(1080, 1920, 400, 300, 0.5f, 0.5f, 7.11111f)]   // portrait: the width fit wins
    public void Orthographic_size_takes_the_larger_fit(float sw, float sh, float ow, float oh, float fw, float fh, float expected)
    {
        Assert.Equal(expected, CameraExtension.OrthographicSizeFor(sw, sh, ow, oh, fw, fh), 4);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void HasNetworkConnection_follows_the_reported_reachability(NetworkReachability state, bool expected)
    {
        // The override is static, so it is cleared in the finally block to keep it from reaching
        // other tests.
        Network.Override = state;
        try { Assert.Equal(expected, NetworkUtil.HasNetworkConnection()); }
        finally { Network.Override = null; }
    }
}
