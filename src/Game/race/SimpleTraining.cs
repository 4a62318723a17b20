using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// A short run of instruction screens shown one after another; the player steps through them with
/// their continue buttons. A finished training is remembered under its name in the settings store.
/// </summary>
public sealed class SimpleTraining : Component
{
    /// <summary>The screens in order.</summary>
    public List<GameObject> layers = new();
    public int currentLayer;
    /// <summary>Settings key under which the finished training is stored as 1.</summary>
    public string trainingName = "";

    private bool _shown;
    private bool _ending;

    protected override void Start() => ShowFirst();

    /// <summary>Show the first screen (once, whoever asks first: the engine or the training controller).</summary>
    public void ShowFirst()
    {
        if (_shown) return;
        _shown = true;
        currentLayer = 0;
        if (layers.Count == 0) return;
        layers[0].SetActive(true);
        UnFade(layers[0]);
    }

    /// <summary>Leave the current screen for the next; after the last one the training ends.</summary>
    public void Next()
    {
        // A second press while the training closes has no screen left to leave.
        if (_ending || currentLayer >= layers.Count) return;
        Fade(layers[currentLayer]);
        currentLayer += 1;
        if (currentLayer >= layers.Count)
        {
            End();
            return;
        }
        layers[currentLayer].SetActive(true);
        UnFade(layers[currentLayer]);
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

    private static void UnFade(GameObject layer) => layer.SetActive(true);
    private static void Fade(GameObject layer) => layer.SetActive(false);
}
