/*
 * Builds a fading rotation trail for a UI element. Awake clones the first child and tints the
 * clones, then Update eases each clone's rotation toward the one ahead of it. The chain starts at
 * the original, so lag adds up along ghostObjects, whose order matters.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>A trail of tinted copies behind a turning element (its first child), each lagging the one before in rotation.</summary>
public sealed class UIMotionBlur : Component
{
    public int layersCount = 2;
    public float smooth = 15f;
    public Gradient waveGradient = Gradient.Between(Color.White.WithAlpha(0.15f), Color.White.WithAlpha(0.6f));
    public List<GameObject> ghostObjects = new();
    public GameObject? waveObject;

    protected override void Awake()
    {
        if (Transform.ChildCount == 0) return;
        waveObject = Transform.GetChild(0).GameObject;
        for (int i = 0; i < layersCount; i++)
        {
            var copy = UIFactory.Clone(waveObject, Transform);
            copy.Name = waveObject.Name + " ghost " + i;
            copy.Transform.LocalRotation = waveObject.Transform.LocalRotation;
            copy.Transform.LocalScale = waveObject.Transform.LocalScale;
            // With two layers the gradient is read at 0 and 0.5; its end colour is never reached.
            var tint = waveGradient.Evaluate((float)i / layersCount);
            if (copy.GetComponent<Text>() is { } text) text.Color = tint;
            else if (copy.GetComponent<Image>() is { } image) image.Color = tint;
            ghostObjects.Add(copy);
        }
        // Last among its siblings, the sharp original draws over its ghosts.
        UIFactory.SetAsLastSibling(waveObject.Transform);
    }

    protected override void Update()
    {
        if (waveObject == null) return;
        // At 60 frames a second, 15 / 60 closes a quarter of the remaining gap per frame.
        float k = Time.DeltaTime * smooth;
        for (int i = 0; i < layersCount && i < ghostObjects.Count; i++)
        {
            var leader = i == 0 ? waveObject.Transform : ghostObjects[i - 1].Transform;
            var ghost = ghostObjects[i].Transform;
            ghost.LocalRotation = Quaternion.Lerp(ghost.LocalRotation, leader.LocalRotation, Math.Clamp(k, 0f, 1f));
        }
    }
}
