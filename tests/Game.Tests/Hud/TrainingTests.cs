/*
 * Steps the training screens on a headless engine and checks which screen is active, when the
 * finished key is stored and when the training's root object switches off. The private helpers
 * build a small training by hand, while the last test uses TrainingController.Create and goes
 * through keyboard and click input. A HudFixture has to be opened before the helpers run, because
 * it supplies the engine and the in-memory settings store. The training's name is its settings
 * key, and a 1 stored there keeps a controller from showing it again.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Hud;

public class TrainingTests
{
    /// <summary>
    /// The root is inactive while the component is added, so nothing runs before the name and the
    /// layers are filled in. The screens start inactive too, so any screen seen active later was
    /// switched on by the training.
    /// </summary>
    private static (SimpleTraining training, GameObject[] screens) Training(int screens, string name = "StartTraining")
    {
        var canvas = UIFactory.CreateCanvas("HUD");
        var go = UIFactory.CreateElement("Training", canvas.Transform).GameObject;
        go.SetActive(false);
        var t = go.AddComponent<SimpleTraining>();
        t.trainingName = name;
        var layers = new GameObject[screens];
        for (int i = 0; i < screens; i++)
        {
            layers[i] = UIFactory.CreateElement("Screen" + i, go.Transform).GameObject;
            t.layers.Add(layers[i].AddComponent<FadeGroup>());
            layers[i].SetActive(false);
        }
        return (t, layers);
    }

    private static TrainingController Controller(SimpleTraining t)
    {
        var go = new GameObject("TrainingController");
        // Activation comes last, since the controller must find startTraining already set when it
        // begins to run.
        go.SetActive(false);
        var c = go.AddComponent<TrainingController>();
        c.startTraining = t;
        go.SetActive(true);
        return c;
    }

    private static bool[] Shown(GameObject[] screens) => screens.Select(s => s.ActiveSelf).ToArray();

    [Fact]
    public void The_start_training_is_shown_at_first_entry_and_stepped_through()
    {
        using var f = new HudFixture();
        var (t, screens) = Training(3);
        Controller(t);
        f.Engine.RunFrames(2);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, Shown(screens));
        t.Next();
        // Half a second outlasts the 0.4 s fade, so the old screen has had time to switch itself
        // off.
        f.Engine.RunSeconds(0.5f); // the old screen fades out
        Assert.Equal(new[] { false, true, false }, Shown(screens));
        t.Next();
        // Two presses only reach the last of the three screens (index 2), which does not count as
        // finished yet.
        Assert.Equal(0, Settings.GetInt("StartTraining"));
        t.Next(); // the third press leaves the last screen and ends the training
        Assert.Equal(1, Settings.GetInt("StartTraining"));
        Assert.True(t.GameObject.ActiveSelf);
        // The root outlives the closing press by about a second; 1.05 s is 63 frames, just past
        // that delay.
        f.Engine.RunSeconds(1.05f);
        Assert.False(t.GameObject.ActiveSelf);
        t.Next(); // a late press changes nothing
        // The counter rests at 3, one past the last index, so a further press must not advance it
        // or touch the list.
        Assert.Equal(3, t.currentLayer);
    }

    [Fact]
    public void A_finished_start_training_is_not_shown_again()
    {
        using var f = new HudFixture();
        // The key has to be stored before the controller is activated, because that is when it
        // decides whether to show the training.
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
        // There is no controller in this test, so the root is activated directly and given a frame
        // to start before End is called.
        t.GameObject.SetActive(true);
        f.Engine.RunFrames(1);
        t.End();
        Assert.Equal(1, Settings.GetInt("DriftTraining"));
        // The two waits bracket the one-second delay: still active at 0.9 s, off at 1.05 s.
        f.Engine.RunSeconds(0.9f);
        Assert.True(t.GameObject.ActiveSelf);
        f.Engine.RunSeconds(0.15f);
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_built_start_training_teaches_keyboard_and_gamepad_controls_and_is_shown_once()
    {
        // Inactive children are included because only one screen is active at a time, and the
        // controls are spread over several.
        string[] Texts(SimpleTraining tr) => tr.GetComponentsInChildren<Text>(includeInactive: true).Select(x => x.Value).ToArray();
        using (var f = new HudFixture())
        {
            var c = TrainingController.Create(UIFactory.CreateCanvas("HUD").Transform);
            var t = c.startTraining!;
            f.Engine.RunSeconds(0.5f);
            Assert.True(t.GameObject.ActiveSelf);
            var all = string.Join("\n", Texts(t));
            foreach (var control in new[] { "W or Up", "S or Down", "Space", "right trigger", "left trigger", "left stick", "A for the handbrake", "K switches" })
                Assert.Contains(control, all);

            // Enter presses the shown screen's button, as A does on a gamepad
            var keys = new HeldKeys();
            f.Engine.Input.Sources.Add(keys);
            // The key is down for a single frame, which makes one press and so one step.
            keys.Down.Add(Key.Enter);
            f.Engine.Frame();
            keys.Down.Clear();
            f.Engine.RunSeconds(0.5f);
            Assert.Equal(1, t.currentLayer);

            // the rest by clicking
            for (int i = 1; i < t.layers.Count; i++)
            {
                // Index 0 was already left with Enter, so clicking starts at 1. The wait after
                // each click lets the outgoing screen finish fading.
                Assert.True(EventSystem.Click(t.layers[i].GetComponentInChildren<Button>()!.GameObject));
                f.Engine.RunSeconds(0.5f);
            }
            Assert.Equal(1, Settings.GetInt("StartTraining"));
            f.Engine.RunSeconds(1f);
            Assert.False(t.GameObject.ActiveSelf);

            // entering the scene again: no training (same store, fresh scene objects)
            var again = TrainingController.Create(UIFactory.CreateCanvas("HUD2").Transform);
            // The second controller reads the same store, where the key is now 1, so its freshly
            // built training must stay inactive.
            f.Engine.RunFrames(3);
            Assert.False(again.startTraining!.GameObject.ActiveSelf);
        }
    }
}
