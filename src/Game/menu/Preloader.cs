using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>First scene: loads the save tree, shows the loading cover, then the main menu after a second.</summary>
public sealed class Preloader : Component
{
    public const string MenuScene = "MainMenu";
    public const float Hold = 1f;

    private static Preloader? s_kept { get => EngineSlot<Preloader>.Current; set => EngineSlot<Preloader>.Current = value; }

    protected override void Start()
    {
        // Each visit to the start-up scene (sign-out comes back here) keeps one preloader, not one per visit.
        if (s_kept != null && s_kept != this && !s_kept.IsDestroyed) GameObject.Destroy(s_kept.GameObject);
        s_kept = this;
        GameObject.DontDestroyOnLoad(GameObject);
        GameData.LoadFromFile();
        StartSequence(ILoad());
    }

    private IEnumerator ILoad()
    {
        LoadingUI.instance?.Show();
        // The menu is prepared (its content read) during the hold and shown when the hold ends.
        var load = GameObject.Engine.Scenes.LoadAsync(MenuScene);
        if (load != null) load.AllowSceneActivation = false;
        yield return new WaitForSeconds(Hold);
        if (load != null) load.AllowSceneActivation = true;
        else GameObject.Engine.Scenes.Load(MenuScene);
    }
}
