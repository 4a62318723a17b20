using Countersteer.Platform;

namespace Countersteer.Tests.Hud;

public class TrainingTests
{
    private static (SimpleTraining training, GameObject[] screens) Training(int screens, string name = "StartTraining")
    {
        var go = new GameObject("Training");
        go.SetActive(false);
        var t = go.AddComponent<SimpleTraining>();
        t.trainingName = name;
        var layers = new GameObject[screens];
        for (int i = 0; i < screens; i++)
        {
            layers[i] = new GameObject("Screen" + i, go.Transform);
            layers[i].SetActive(false);
            t.layers.Add(layers[i]);
        }
        return (t, layers);
    }

    private static TrainingController Controller(SimpleTraining t)
    {
        var go = new GameObject("TrainingController");
        go.SetActive(false);
        var c = go.AddComponent<TrainingController>();
        c.startTraining = t;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void The_start_training_is_shown_at_first_entry_and_stepped_through()
    {
        using var f = new HudFixture();
        var (t, screens) = Training(3);
        Controller(t);
        f.Engine.RunFrames(2);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, screens.Select(s => s.ActiveSelf));
        t.Next();
        Assert.Equal(new[] { false, true, false }, screens.Select(s => s.ActiveSelf));
        t.Next();
        Assert.Equal(0, Settings.GetInt("StartTraining"));
        t.Next(); // the third press leaves the last screen and ends the training
        Assert.Equal(1, Settings.GetInt("StartTraining"));
        Assert.True(t.GameObject.ActiveSelf);
        f.Engine.RunSeconds(1.05f);
        Assert.False(t.GameObject.ActiveSelf);
        t.Next(); // a late press changes nothing
        Assert.Equal(3, t.currentLayer);
    }

    [Fact]
    public void A_finished_start_training_is_not_shown_again()
    {
        using var f = new HudFixture();
        Settings.SetInt("StartTraining", 1);
        var (t, screens) = Training(2);
        Controller(t);
        f.Engine.RunFrames(5);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.All(screens, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void Ending_on_the_first_screen_stores_the_key_at_once_and_hides_a_second_later()
    {
        using var f = new HudFixture();
        var (t, _) = Training(3, "DriftTraining");
        t.GameObject.SetActive(true);
        f.Engine.RunFrames(1);
        t.End();
        Assert.Equal(1, Settings.GetInt("DriftTraining"));
        f.Engine.RunSeconds(0.9f);
        Assert.True(t.GameObject.ActiveSelf);
        f.Engine.RunSeconds(0.15f);
        Assert.False(t.GameObject.ActiveSelf);
    }
}
