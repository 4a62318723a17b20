/*
 * Fills one gallery tile in two stages. LoadImage needs photo to be set first; it paints the text,
 * rating and preview colour, then starts IDownload, which fetches and decodes the picture across
 * later frames. The tile stays non-interactive until that succeeds. The img field ties the parts
 * together: the download sets it, OpenFullView requires it, and OnDisable disposes and clears it.
 */
using System.Collections;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Tweening;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>One gallery tile: the preview colour at once, the picture fading in once it has arrived.</summary>
public sealed class UserPhoto : Component
{
    public const float ImageFade = 1f;

    public Photo? photo;
    public Image? background;
    public RawImage? image;
    public Text? nickName;
    public Image? rating;
    public GameObject? delete;
    public Texture2D? img;
    public CanvasGroup? canvasGroup;
    /// <summary>The tile's open button; usable once the picture is there.</summary>
    public Button? open;

    /// <summary>True once the picture is shown (tests read it).</summary>
    public bool ImageLoaded => img != null;

    protected override void Awake()
    {
        // White leaves the texture untinted, and zero alpha gives the later fade to 1 its starting
        // point.
        if (image != null) image.Color = new Color(1, 1, 1, 0);
        SetInteractive(false);
    }

    private void SetInteractive(bool on)
    {
        if (canvasGroup != null) canvasGroup.Interactable = on;
        if (open != null) open.Interactable = on;
    }

    public void LoadImage(bool isMyPhotos)
    {
        if (photo == null) return;
        if (background != null) background.Color = GalleryClient.PreviewColor("#" + photo.previewColor);
        delete.Show(isMyPhotos);
        if (nickName != null) nickName.Value = photo.username;
        if (rating != null) rating.FillAmount = GalleryClient.RatingFill(photo.rating, photo.votes);
        StartSequence(IDownload(photo));
    }

    private IEnumerator IDownload(Photo p)
    {
        var request = GalleryClient.DownloadImage(p.url);
        if (request == null)
        {
            Log.Warn("Photo picture skipped: address is not on the gallery host");
            yield break;
        }
        yield return request;
        if (!request.Succeeded) { Log.Error("Photo picture failed: " + request.Error); yield break; }
        var tex = GalleryClient.DecodeImage(request.Bytes, "photo " + p.id, out var error);
        if (tex == null) { Log.Error("Photo picture failed: " + error); yield break; }
        // The tile may have been destroyed or hidden during the wait. Its OnDisable has then
        // already run and would not release this texture, so it is disposed here before img takes
        // ownership.
        if (IsDestroyed || !GameObject.ActiveInHierarchy) { tex.Dispose(); yield break; }
        img = tex;
        if (image != null)
        {
            image.Texture = tex;
            Tween.Fade(image, 1f, ImageFade);
        }
        SetInteractive(true);
    }

    protected override void OnDisable()
    {
        // Clearing the field as well as disposing makes ImageLoaded false and stops OpenFullView
        // from using a dead texture.
        img?.Dispose();
        img = null;
    }

    public void OpenFullView()
    {
        // Leaving before the tweens keeps the tile from shrinking and fading out when no full view
        // can open.
        if (img == null || HubController.instance == null) return;
        HubController.instance.OpenFullView(this);
        Tween.Scale(Transform, 0.4f, 0.4f);
        if (canvasGroup != null) Tween.Fade(canvasGroup, 0f, 0.2f);
    }

    public void CloseFullView() => HubController.instance?.CloseFullView();

    public void Delete()
    {
        if (photo != null) HubController.instance?.Delete(photo);
    }
}
