using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Shows the start training once: the first time its scene is entered, until it has been finished.</summary>
public sealed class TrainingController : Component
{
    /// <summary>The training shown at first entry; its name must be "StartTraining" for it to be shown only once.</summary>
    public SimpleTraining? startTraining;

    /// <summary>The race is held while the training is read (countdown and clock wait for it).</summary>
    public bool holdingRace;

    protected override void Start()
    {
        if (startTraining == null || Settings.GetInt(SettingsKeys.StartTraining) != 0) return;
        startTraining.GameObject.SetActive(true);
        startTraining.ShowFirst();
        // Reading costs no race time: the race waits at the pause screen's time scale until the last
        // screen is left (the screens themselves fade in real time).
        Time.TimeScale = GameController.PauseTimeScale;
        holdingRace = true;
    }

    protected override void Update()
    {
        if (!holdingRace) return;
        if (startTraining != null && !startTraining.Ended && startTraining.IsActiveAndEnabled) return;
        Release();
    }

    // Leaving the scene with the training still up must not leave the next scene held.
    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!holdingRace) return;
        holdingRace = false;
        Time.TimeScale = 1f;
    }

    /// <summary>The screens of the start training: what scores, and the controls on keyboard and gamepad.</summary>
    public static readonly (string title, string body)[] StartScreens =
    {
        ("DRIFT SCHOOL",
         "Slide the car to score: points build up every moment you drift.\n" +
         "Flick from one side to the other to raise the multiplier."),
        ("THROTTLE AND BRAKE",
         "Keyboard: W or Up to accelerate, S or Down to brake and reverse.\n" +
         "Gamepad: right trigger to accelerate, left trigger to brake."),
        ("STEERING AND HANDBRAKE",
         "Keyboard: A and D or Left and Right to steer, Space for the handbrake.\n" +
         "Gamepad: left stick to steer, A for the handbrake.\n" +
         "Pull the handbrake into a corner to break the rear loose."),
        ("KEEP IT CLEAN",
         "A hard hit costs part of the drift you are in.\n" +
         "Driving the wrong way for 3 seconds puts you back on track.\n" +
         "K switches to the trackside cameras; Esc, P or B pauses; R or Y puts you back on the road."),
    };

    /// <summary>
    /// The start training on a canvas, with its controller: one full-screen card per screen, each with
    /// a button that steps on. The training stays hidden until the controller shows it.
    /// </summary>
    public static TrainingController Create(Transform canvas)
    {
        var root = UIFactory.CreateElement("StartTraining", canvas);
        root.Stretch();
        var training = root.GameObject.AddComponent<SimpleTraining>();
        training.trainingName = SettingsKeys.StartTraining;
        for (int i = 0; i < StartScreens.Length; i++)
        {
            var (title, body) = StartScreens[i];
            var screen = UIFactory.Panel(root.Transform, "Screen" + i, PanelStyle.Scrim);
            screen.RectTransform.Stretch();
            var card = UIFactory.Panel(screen.Transform, "Card", PanelStyle.Raised, shadow: true);
            card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 560f));
            var heading = UIFactory.Label(card.Transform, "Title", title, TextStyle.Heading, TextAlignment.MiddleCenter);
            heading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(1000f, 80f));
            var text = UIFactory.Label(card.Transform, "Body", body, TextStyle.Body, TextAlignment.UpperCenter);
            text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(980f, 250f));
            bool last = i == StartScreens.Length - 1;
            var next = UIFactory.Button(card.Transform, "Continue", last ? "LET'S DRIVE" : "CONTINUE", ButtonStyle.Primary);
            next.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(420f, Theme.ButtonHeight));
            next.onClick.AddListener(training.Next);
            screen.GameObject.AddComponent<CanvasGroup>();
            var fade = screen.GameObject.AddComponent<FadeGroup>();
            training.layers.Add(fade);
            screen.GameObject.SetActive(false);
        }
        root.GameObject.SetActive(false);

        var go = new GameObject("TrainingController", canvas);
        var controller = go.AddComponent<TrainingController>();
        controller.startTraining = training;
        return controller;
    }
}
