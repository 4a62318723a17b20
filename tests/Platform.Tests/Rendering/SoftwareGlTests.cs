/*
 * Checks that IsSoftwareRenderer sorts renderers by their name alone; one Radeon row contains
 * "LLVM" just as the llvmpipe row does, so that word cannot decide it, and an empty name counts as
 * not software.
 */
using Countersteer.Platform.Rendering.Native;
using Xunit;

namespace Countersteer.Platform.Tests.Rendering;

public class SoftwareGlTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_graphics_cards(string renderer, bool software) =>
        Assert.Equal(software, RaylibRenderer.IsSoftwareRenderer(renderer));
}
