/*
 * Checks the fireworks show at two levels: RocketHandler, which switches on five display objects
 * after their delays, and FireworkBurst, which moves the particles of one display. The handler
 * tests use bare objects as displays and watch when they become active as engine frames pass. The
 * burst test steps a display directly through Simulate, and the last test runs a complete show and
 * compares the particles with the mesh that is drawn.
 */
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer.Tests.Hud;

public class FireworksTests
{
    private static (RocketHandler handler, GameObject[] displays) Handler(float[] delays)
    {
        var displays = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            displays[i] = new GameObject("Display" + i);
            displays[i].SetActive(false);
        }
        var go = new GameObject("Rockets");
        // Kept inactive while the displays and delays are filled in, because the delays count from
        // the moment the handler is enabled. The caller switches it on.
        go.SetActive(false);
        var h = go.AddComponent<RocketHandler>();
        (h.displayOne, h.displayTwo, h.displayThree, h.displayFour, h.displayFive) = (displays[0], displays[1], displays[2], displays[3], displays[4]);
        (h.delayOne, h.delayTwo, h.delayThree, h.delayFour, h.delayFive) = (delays[0], delays[1], delays[2], delays[3], delays[4]);
        return (h, displays);
    }

    /// <summary>Game seconds after enabling at which each display first shows.</summary>
    private static double[] ShownAt(HudFixture f, GameObject[] displays, GameObject handler, int frames)
    {
        var shown = new double[5];
        // NaN means not shown yet: it lets the loop record only the first sighting, and a display
        // that never shows keeps it and fails the range check.
        Array.Fill(shown, double.NaN);
        handler.SetActive(true);
        // Read before the next frame runs, so a display with no delay is recorded at one frame,
        // 1/60 s, and not at 0.
        double start = f.Engine.Time.GameTime;
        for (int n = 0; n < frames; n++)
        {
            f.Engine.Frame();
            for (int i = 0; i < 5; i++)
                if (double.IsNaN(shown[i]) && displays[i].ActiveSelf) shown[i] = f.Engine.Time.GameTime - start;
        }
        return shown;
    }

    [Fact]
    public void Five_displays_show_after_their_own_delays()
    {
        using var f = new HudFixture();
        // listed out of order: the delays alone decide the order
        var (h, displays) = Handler(new[] { 0f, 1f, 0.5f, 2f, 1.5f });
        var at = ShownAt(f, displays, h.GameObject, 200);
        Assert.Equal(1f / 60f, at[0], 4); // on the first frame after enabling
        // A display may not come early, and may be at most one and a half frames late, because it
        // can only show on a frame.
        foreach (var (t, d) in at.Zip(new[] { 0.0, 1.0, 0.5, 2.0, 1.5 })) Assert.InRange(t - d, 0, 1.5 / 60);
    }

    [Fact]
    public void Equal_delays_show_displays_in_the_same_frame()
    {
        using var f = new HudFixture();
        var (h, displays) = Handler(new[] { 0f, 0f, 0f, 0f, 0f });
        h.GameObject.SetActive(true);
        f.Engine.Frame();
        Assert.All(displays, d => Assert.True(d.ActiveSelf));
    }

    [Fact]
    public void Slow_motion_holds_the_displays_back()
    {
        using var f = new HudFixture();
        var (h, displays) = Handler(new[] { 0.4f, 0.4f, 0.4f, 0.4f, 0.4f });
        // The delays run on game time. At a fifth of normal speed, 1.9 s gives 0.38 s, just short
        // of the 0.4 s delay, and the further 0.2 s brings it to 0.42 s.
        Time.TimeScale = 0.2f;
        h.GameObject.SetActive(true);
        f.Engine.RunSeconds(1.9f);       // 0.38 s of game time
        Assert.False(displays[0].ActiveSelf);
        f.Engine.RunSeconds(0.2f);
        Assert.True(displays[0].ActiveSelf);
    }

    [Fact]
    public void A_display_rises_bursts_and_burns_out()
    {
        using var f = new HudFixture();
        var go = new GameObject("Display");
        go.SetActive(false);
        var fw = go.AddComponent<FireworkBurst>();
        fw.seed = 5;
        go.SetActive(true);
        // Half a second in, the display is still a single rising particle; after 1.2 s in total it
        // has been replaced by its full number of sparks.
        fw.Simulate(0.5f);
        Assert.False(fw.Burst);
        Assert.Single(fw.particles);
        Assert.True(fw.particles[0].Position.Y > 5f); // climbing
        fw.Simulate(0.7f);
        Assert.True(fw.Burst);
        Assert.Equal(fw.sparks, fw.particles.Count);
        // Limited to 200 steps, 4 s of simulation, so a burst that never ends fails the next
        // assertion instead of hanging the test.
        for (int i = 0; i < 200 && !fw.Finished; i++) fw.Simulate(0.02f);
        Assert.True(fw.Finished);
        Assert.Empty(fw.particles);
    }

    [Fact]
    public void A_show_of_five_displays_draws_its_sparks()
    {
        using var f = new HudFixture();
        var show = RocketHandler.CreateShow(null, new Vector3(0f, 0f, 50f), seed: 3);
        var h = show.GetComponent<RocketHandler>()!;
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f, 2f }, new[] { h.delayOne, h.delayTwo, h.delayThree, h.delayFour, h.delayFive });
        show.SetActive(true);
        // At 1.5 s the first display has burst, while the fifth, with its delay of 2 s, must still
        // be off.
        f.Engine.RunSeconds(1.5f);
        var first = h.displayOne!.GetComponent<FireworkBurst>()!;
        Assert.True(first.Burst);
        var mesh = h.displayOne.GetComponent<Platform.Rendering.MeshRenderer>()!.Mesh!;
        int lit = mesh.Colors!.Count(c => c.A > 0.01f);
        // Each particle is drawn with four vertices, so the visible vertex colours number four
        // times the particles. Once the display has burned out, every vertex left in the mesh has
        // to be transparent.
        Assert.Equal(first.particles.Count * 4, lit);
        Assert.False(h.displayFive!.ActiveSelf);
        f.Engine.RunSeconds(5f);
        Assert.All(new[] { h.displayOne, h.displayTwo, h.displayThree, h.displayFour, h.displayFive }, d => Assert.True(d!.ActiveSelf));
        Assert.True(first.Finished);
        Assert.Equal(0, mesh.Colors!.Count(c => c.A > 0.01f));
    }
}
