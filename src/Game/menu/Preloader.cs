using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>First scene: loads the save tree, then the main menu after a second.</summary>
public sealed class Preloader : Component
{
    protected override void Awake()
    {
        GameData.LoadFromFile();
    }

    protected override void Start()
    {
        StartSequence(ILoad());
    }

    private IEnumerator ILoad()
    {
        yield return new WaitForSeconds(1f);
        if (GameObject.Engine.Scenes.IsRegistered("MainMenu"))
            GameObject.Engine.Scenes.Load("MainMenu");
    }
}
