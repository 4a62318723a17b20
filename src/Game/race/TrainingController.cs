using Countersteer.Platform;

namespace Countersteer;

/// <summary>Shows the start training once: the first time its scene is entered, until it has been finished.</summary>
public sealed class TrainingController : Component
{
    /// <summary>The training shown at first entry; its name must be "StartTraining" for it to be shown only once.</summary>
    public SimpleTraining? startTraining;

    protected override void Start()
    {
        if (startTraining == null || Settings.GetInt(SettingsKeys.StartTraining) != 0) return;
        startTraining.GameObject.SetActive(true);
        startTraining.ShowFirst();
    }
}
