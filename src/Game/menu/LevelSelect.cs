/*
 * Steps an index along the track list, stopping at either end instead of wrapping, then switches
 * the objects to match.
 */
using Countersteer.Platform;

namespace Countersteer;

/// <summary>A previous/next carousel over track objects; only the selected one is shown.</summary>
public sealed class LevelSelect : Component
{
    public List<GameObject> levels = new();
    public int currentSelectedTrackID;

    public void NextTrack()
    {
        // For an empty list Count - 1 is -1, and Clamp throws when max is below min, so Max holds
        // it at 0.
        currentSelectedTrackID = Math.Clamp(currentSelectedTrackID + 1, 0, Math.Max(0, levels.Count - 1));
        ShowSelected();
    }

    public void PrevTrack()
    {
        currentSelectedTrackID = Math.Clamp(currentSelectedTrackID - 1, 0, Math.Max(0, levels.Count - 1));
        ShowSelected();
    }

    private void ShowSelected()
    {
        // A null entry still takes up an index, so selecting it shows nothing.
        for (int i = 0; i < levels.Count; i++) levels[i]?.SetActive(i == currentSelectedTrackID);
    }
}
