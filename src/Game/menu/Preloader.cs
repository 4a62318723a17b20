using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>First scene: loads the save tree, shows the loading cover, then the main menu after a second.</summary>
public sealed class Preloader : Component
{
    public const string MenuScene = "MainMenu";
    public const float Hold = 1f;

    private static Preloader? s_kept;

    protected override void Start()
    {
        // Each visit to the start-up scene (sign-out comes back here) keeps one preloader, not one per visit.
        if (s_kept != null && s_kept != this && !s_kept.IsDestroyed) GameObject.Destroy(s_kept.GameObject);
        s_kept = this;
        GameObject.DontDestroyOnLoad(GameObject);
        GameData.LoadFromFile();
        // The menu's content is read during the hold instead of after it.
        Task.Run(MenuContent.Warm);
        StartSequence(ILoad());
    }

    private IEnumerator ILoad()
    {
        LoadingUI.instance?.Show();
        yield return new WaitForSeconds(Hold);
        GameObject.Engine.Scenes.Load(MenuScene);
    }
}
