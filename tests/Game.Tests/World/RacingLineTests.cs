namespace Countersteer.Tests.World;

public class RacingLineTests
{
    private static CenterLine Line(System.Text.Json.Nodes.JsonObject track, string file)
    {
        var def = TrackFixtures.Load(track, file);
        return new CenterLine(def.CenterLine, def.Closed, def.SampleSpacing);
    }

    [Theory]
    [InlineData("Stadium")]
    [InlineData("Road")]
    public void The_line_keeps_the_margin_inside_both_edges_everywhere(string name)
    {
        var line = Line(name == "Road" ? TrackFixtures.Road() : TrackFixtures.Stadium(), name + ".json");
        const float margin = 2.5f;
        var racing = RacingLine.Build(line, margin);
        for (int i = 0; i < line.Count; i++)
        {
            float room = line[i].Width / 2 - margin;
            Assert.InRange(racing.Offset[i], -room - 1e-3f, room + 1e-3f);
        }
        // An open road's line starts and ends where the car starts and finishes: on the centre.
        if (!line.Closed) { Assert.Equal(0f, racing.Offset[0]); Assert.Equal(0f, racing.Offset[^1]); }
    }

    [Fact]
    public void Through_a_corner_it_swings_wide_and_bends_less_than_the_centre_line()
    {
        // The stadium's ends are 40 m half circles on a 12 m road.
        var line = Line(TrackFixtures.Stadium(), "Stadium.json");
        var racing = RacingLine.Build(line, 2f);
        float centreK = 0f, racingK = 0f, widest = 0f;
        for (int i = 0; i < line.Count; i++)
        {
            centreK = MathF.Max(centreK, MathF.Abs(line[i].Curvature));
            racingK = MathF.Max(racingK, MathF.Abs(racing.Curvature[i]));
            widest = MathF.Max(widest, MathF.Abs(racing.Offset[i]));
        }
        Assert.True(racingK < centreK * 0.9f, $"sharpest bend: racing line {1 / racingK:0.0} m, centre line {1 / centreK:0.0} m");
        Assert.True(widest > 3.5f, $"uses at most {widest:0.0} m of the 4 m either side");
        // Halfway round the first end (its top, at z = 160) it clips the inside, which is the right.
        int apex = line.Nearest(new System.Numerics.Vector3(0f, 0f, 160f));
        Assert.True(racing.Offset[apex] > 2f, $"apex offset {racing.Offset[apex]:0.0} m");
        Assert.Equal(racing.Offset[apex], System.Numerics.Vector3.Dot(racing.Point(apex) - line[apex].Position, line[apex].Right), 3);
    }
}
