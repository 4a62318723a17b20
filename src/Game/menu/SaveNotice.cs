using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Tells the player, once, what happened to their save at start-up: a damaged file set aside
/// (where it was kept, and that a fresh profile began), or values repaired on load.
/// </summary>
public sealed class SaveNotice : Component
{
    public FadeGroup? dialog;
    public MenuText? title, body;

    protected override void Start() => Check();

    protected override void Update()
    {
        if (dialog != null && !dialog.GameObject.ActiveSelf) Check();
    }

    private void Check()
    {
        if (dialog == null) return;
        if (SaveHealth.DamagedFound && !SaveHealth.DamagedAcknowledged)
        {
            title.Set("YOUR SAVE WAS DAMAGED");
            body.Set(SaveHealth.DamagedCopy != null
                ? $"It could not be read, so a fresh profile was started.\nThe damaged file was kept as:\n{SaveHealth.DamagedCopy}"
                : "It could not be read, so a fresh profile was started.\nThe damaged file could not be kept aside.");
            Open();
        }
        else if (SaveHealth.Repairs.Count > 0 && !SaveHealth.RepairsAcknowledged)
        {
            title.Set("YOUR SAVE WAS REPAIRED");
            var lines = SaveHealth.Repairs.Take(4).ToList();
            if (SaveHealth.Repairs.Count > 4) lines.Add($"… and {SaveHealth.Repairs.Count - 4} more (see the log)");
            body.Set("Some values could not come from play and were fixed:\n" + string.Join("\n", lines));
            Open();
        }
    }

    private void Open()
    {
        dialog!.GameObject.SetActive(true);
        dialog.UnFade(0.1f);
    }

    /// <summary>OK: both notices count as read.</summary>
    public void Close()
    {
        if (SaveHealth.DamagedFound) SaveHealth.DamagedAcknowledged = true;
        SaveHealth.RepairsAcknowledged = true;
        dialog?.Fade(0.1f);
    }
}
