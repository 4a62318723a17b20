using System.Collections;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// A short run of instruction screens shown one after another; the player steps through them with
/// their continue buttons. A finished training is remembered under its name in the settings store.
/// </summary>
public sealed class SimpleTraining : Component
{
    /// <summary>The screens in order.</summary>
    public List<FadeGroup> layers = new();
    public int currentLayer;
    /// <summary>Settings key under which the finished training is stored as 1.</summary>
    public string trainingName = "";

    private bool _shown;
    private bool _ending;

    /// <summary>The last screen has been left (the training is closing or closed).</summary>
    public bool Ended => _ending;

    protected override void Start() => ShowFirst();

    /// <summary>Show the first screen (once, whoever asks first: the engine or the training controller).</summary>
    public void ShowFirst()
    {
        if (_shown) return;
        _shown = true;
        currentLayer = 0;
        if (layers.Count == 0) return;
        Show(layers[0]);
    }

    /// <summary>Leave the current screen for the next; after the last one the training ends.</summary>
    public void Next()
    {
        // A second press while the training closes has no screen left to leave.
        if (_ending || currentLayer >= layers.Count) return;
        layers[currentLayer].Fade(1f);
        currentLayer += 1;
        if (currentLayer >= layers.Count)
        {
            End();
            return;
        }
        Show(layers[currentLayer]);
    }

    /// <summary>Remember the training as done at once, and close it a second later.</summary>
    public void End()
    {
        _ending = true;
        StopAllSequences();
        StartSequence(IClose());
        Settings.SetInt(trainingName, 1);
    }

    private IEnumerator IClose()
    {
        // Real time: the screens are interface, and must close even if the game is slowed or held.
        yield return new WaitForSecondsRealtime(1f);
        GameObject.SetActive(false);
    }

    private static void Show(FadeGroup layer)
    {
        layer.GameObject.SetActive(true);
        layer.UnFade(1f);
    }

    protected override void Update()
    {
        // Keyboard and gamepad players continue with Enter / A: once the screen is visible, its
        // button takes the focus unless something else has it.
        if (_ending || currentLayer >= layers.Count) return;
        var es = EventSystem.Current;
        if (es == null || es.Selected != null) return;
        var layer = layers[currentLayer];
        if (layer.canvasGroup is { } g && g.Alpha <= 0.01f) return;
        var button = layer.GetComponentInChildren<Button>();
        if (button != null && button.IsInteractable()) es.SetSelected(button.GameObject);
    }
}
