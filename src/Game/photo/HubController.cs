/*
 * Fills the gallery panel with one of three photo lists and runs the full view and delete dialog
 * opened from it. Enabling the panel, SelectMode and a completed delete go through LoadNewPhoto,
 * which restarts ILoad: it waits for an address, requests the list through GalleryClient and adds
 * tiles one by one. OpenFullView stores the photo that Rate later acts on, as Delete does for
 * ConfirmDelete. Ratings are kept in GameData rather than on the tiles, so they outlast a reload.
 */
using System.Collections;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Tweening;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The gallery panel: three lists (hot, newest, own photos), a full view with the star rating, and
/// the delete confirmation for own photos.
/// </summary>
public sealed class HubController : Component
{
    /// <summary>
    /// These numbers are not the ids SelectMode takes: there 0 is Hot and 1 is Newest, the reverse
    /// of here, so don't cast one to the other.
    /// </summary>
    public enum SelectedMode { Newest = 0, Hot = 1, MyPhotos = 2 }

    /// <summary>
    /// Seconds. Tiles start 0.1 apart but each grows for 0.5, so about five are growing at any
    /// moment.
    /// </summary>
    public const float LabelTween = 0.4f, TileInterval = 0.1f, TilePop = 0.5f;
    /// <summary>How long a list load waits for the built-in server to come up.</summary>
    public const float ServerWait = 20f;
    private static readonly Color LabelOff = new(0.5f, 0.5f, 0.5f, 1f);

    public SelectedMode selectedMode = SelectedMode.Hot;
    /// <summary>
    /// Full script addresses, empty until ILoad knows the base address. The requests in this class
    /// do not read them; GalleryClient builds its own.
    /// </summary>
    public static string getGallery = "", deletePhoto = "", ratePhoto = "";
    public GameObject? galleryList;
    /// <summary>Makes one tile under the list (the tile template).</summary>
    public Func<Transform, UserPhoto>? galleryPhoto;
    public GameObject? starsRate;
    public FadeGroup? getDiamond;
    public FadeGroup? fullView;
    public RawImage? fullViewImage;
    public Text? fullViewNickname;
    public Image? fullViewRating;
    public FadeGroup? confirmDelete;
    public Text? hotButton, newestButton, myPhotosButton;
    /// <summary>The live controller of the current engine.</summary>
    public static HubController? instance { get => EngineSlot<HubController>.Current; set => EngineSlot<HubController>.Current = value; }
    public Photo? fullViewPhoto;
    /// <summary>
    /// May point to a destroyed tile after a list reload, so check IsDestroyed before use.
    /// </summary>
    public UserPhoto? openedUserPhoto;
    public Photo? selectedPhoto;

    /// <summary>Tiles of the list shown, in order (tests and the panel's scrolling read it).</summary>
    public IReadOnlyList<UserPhoto> Tiles => _tiles;
    /// <summary>True while a list is loading.</summary>
    public bool Loading { get; private set; }

    private readonly List<UserPhoto> _tiles = new();
    /// <summary>
    /// Resting place of the card hint, read in Awake before any tween moves it; OpenFullView and
    /// ShowCardEarned put the hint back here.
    /// </summary>
    private Vector3 _diamondHome;

    protected override void Awake()
    {
        instance = this;
        selectedMode = SelectedMode.Hot;
        if (getDiamond != null) _diamondHome = getDiamond.Transform.LocalPosition;
        Label(hotButton, Color.White);
        Label(newestButton, LabelOff);
        Label(myPhotosButton, LabelOff);
    }

    protected override void OnEnable() => LoadNewPhoto();

    protected override void OnDestroy()
    {
        // Cleared only if still this controller, so a late destroy does not wipe out a newer one
        // that has registered itself.
        if (instance == this) instance = null;
    }

    private static void Label(Text? t, Color c)
    {
        if (t != null) Tween.Color(t, c, LabelTween).SetIgnoreTimeScale();
    }

    /// <summary>0 hot, 1 newest, 2 own photos; any other id greys all three and reloads the list shown.</summary>
    public void SelectMode(int id)
    {
        Label(hotButton, LabelOff);
        Label(newestButton, LabelOff);
        Label(myPhotosButton, LabelOff);
        switch (id)
        {
            case 0: selectedMode = SelectedMode.Hot; Label(hotButton, Color.White); break;
            case 1: selectedMode = SelectedMode.Newest; Label(newestButton, Color.White); break;
            case 2: selectedMode = SelectedMode.MyPhotos; Label(myPhotosButton, Color.White); break;
        }
        LoadNewPhoto();
    }

    /// <summary>The type the server is asked for.</summary>
    public static string TypeOf(SelectedMode mode) => mode switch
    {
        SelectedMode.Newest => "newest",
        SelectedMode.MyPhotos => "myphotos",
        _ => "hot",
    };

    public void LoadNewPhoto()
    {
        // Ends a load still in progress, so two loads never add tiles to the same list. It also
        // ends a waiting IDelete, as both are sequences of this component.
        StopAllSequences();
        if (!GameObject.ActiveInHierarchy) return;
        StartSequence(ILoad());
    }

    private IEnumerator ILoad()
    {
        Loading = true;
        foreach (var t in _tiles) GameObject.Destroy(t.GameObject);
        // Emptied together with the destroy calls, so Tiles does not list objects that are going
        // away during the wait below.
        _tiles.Clear();

        float waited = 0f;
        while (GalleryClient.BaseUrl == null && waited < ServerWait)
        {
            // Unscaled time keeps the limit at 20 real seconds even when the game's time scale is
            // 0. With a configured address the loop body never runs.
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        // Read once, so the script addresses and ParseList's check of picture hosts use the same
        // base.
        var baseUrl = GalleryClient.BaseUrl;
        if (baseUrl == null)
        {
            Log.Warn("Gallery unavailable: no gallery address");
            Loading = false;
            yield break;
        }
        getGallery = baseUrl + GalleryClient.ListScript;
        ratePhoto = baseUrl + GalleryClient.RateScript;
        deletePhoto = baseUrl + GalleryClient.DeleteScript;

        // Copied before the wait, so the type requested and the flag given to LoadImage below
        // agree even if selectedMode is changed meanwhile.
        var mode = selectedMode;
        var request = GalleryClient.List(TypeOf(mode));
        if (request == null) { Loading = false; yield break; }
        yield return request;
        if (!request.Succeeded)
        {
            Log.Warn("Gallery list failed: " + request.Error);
            Loading = false;
            yield break;
        }
        var photos = GalleryClient.ParseList(request.Text, baseUrl, out var error);
        if (photos == null)
        {
            Log.Warn("Gallery list unreadable: " + error);
            Loading = false;
            yield break;
        }
        if (galleryList == null || galleryPhoto == null) { Loading = false; yield break; }
        foreach (var photo in photos)
        {
            var tile = galleryPhoto(galleryList.Transform);
            _tiles.Add(tile);
            // Zero scale first, so the tile pops up from nothing instead of showing at full size
            // for a moment.
            tile.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(tile.Transform, 1f, TilePop);
            tile.photo = photo;
            if (tile.GameObject.ActiveInHierarchy) tile.LoadImage(mode == SelectedMode.MyPhotos);
            // Spreads tile creation out: 30 photos take about 3 seconds, and Loading stays true
            // until the last interval has passed.
            yield return new WaitForSeconds(TileInterval);
        }
        Loading = false;
    }

    public void OpenFullView(UserPhoto tile)
    {
        if (fullView == null || tile.photo == null) return;
        // Matched by id, not by object, because every list load creates new Photo records and
        // ParseList does not fill in userRate; the saved copy holds the player's stars.
        var rated = GameData.Data.ratedPhotos.FirstOrDefault(p => string.Equals(p.id, tile.photo.id, StringComparison.Ordinal));
        openedUserPhoto = tile;
        fullViewPhoto = tile.photo;

        var group = fullView.canvasGroup ?? fullView.GetComponent<CanvasGroup>()!;
        // Only a view that was off starts transparent; one reopened while fading out carries on
        // from its current alpha.
        if (!fullView.GameObject.ActiveSelf) group.Alpha = 0f;
        fullView.GameObject.SetActive(true);
        fullView.Transform.LocalScale = new Vector3(1.4f);
        // Stops a close that is still fading, whose completion would otherwise switch the reopened
        // view off.
        Tween.Kill(group);
        Tween.Kill(fullView.Transform);
        Tween.Fade(group, 1f, 0.4f).SetIgnoreTimeScale();
        Tween.Scale(fullView.Transform, 1f, 0.4f).SetIgnoreTimeScale();
        group.Interactable = true;
        group.BlocksRaycasts = true;

        if (fullViewImage != null) fullViewImage.Texture = tile.img;
        if (fullViewNickname != null) fullViewNickname.Value = tile.photo.username;

        if (rated != null)
        {
            getDiamond.Hide();
            starsRate.Hide();
            // Shows the player's own rating, not the average: 4 stars fill 4 / 5 = 0.8 of the bar.
            if (fullViewRating != null) fullViewRating.FillAmount = Math.Clamp(rated.userRate / 5f, 0f, 1f);
        }
        else
        {
            if (getDiamond != null)
            {
                getDiamond.GameObject.SetActive(true);
                Tween.Kill(getDiamond.Transform);
                // An earlier ShowCardEarned may have left the hint faded out or partway down, so
                // its position and alpha are both reset.
                getDiamond.Transform.LocalPosition = _diamondHome;
                var g = getDiamond.canvasGroup ?? getDiamond.GetComponent<CanvasGroup>();
                if (g != null) { Tween.Kill(g); g.Alpha = 1f; }
            }
            starsRate.Show();
            if (fullViewRating != null) fullViewRating.FillAmount = 0f;
        }
    }

    public void CloseFullView()
    {
        if (fullView == null) return;
        var group = fullView.canvasGroup ?? fullView.GetComponent<CanvasGroup>()!;
        Tween.Kill(group);
        Tween.Kill(fullView.Transform);
        // Switched off once faded, so its CLOSE no longer answers the back key.
        var view = fullView;
        Tween.Fade(group, 0f, 0.4f).SetIgnoreTimeScale().OnComplete(() => { if (!view.IsDestroyed) view.GameObject.SetActive(false); });
        Tween.Scale(fullView.Transform, 1.4f, 0.4f).SetIgnoreTimeScale();
        // Input is cut at once, not after the 0.4 second fade, so a closing view takes no more
        // presses.
        group.Interactable = false;
        group.BlocksRaycasts = false;
        // The tile may have been destroyed by a reload while the view was open; otherwise it is
        // brought back to full alpha and size.
        if (openedUserPhoto is { IsDestroyed: false } tile)
        {
            if (tile.canvasGroup != null) Tween.Fade(tile.canvasGroup, 1f, 0.2f);
            Tween.Scale(tile.Transform, 1f, 0.4f);
        }
    }

    /// <summary>
    /// Rate the photo in the full view. The stars go away at once, so one press is one rating; the
    /// card comes only when the server says the vote counted, and only once per photo ever.
    /// </summary>
    public void Rate(int stars)
    {
        // Held in a local because the reply may arrive after another photo has been opened; the
        // handler must use the one that was rated.
        var photo = fullViewPhoto;
        if (photo == null || stars is < 1 or > 5) return;
        starsRate.Hide();
        var request = GalleryClient.Rate(photo.id, stars);
        photo.userRate = stars;
        var data = GameData.Data;
        // Drops any earlier entry with this id, so ratedPhotos holds one record per photo. The
        // rating is saved before the reply and whatever it says; only the card depends on the
        // server.
        data.ratedPhotos.RemoveAll(p => string.Equals(p.id, photo.id, StringComparison.Ordinal));
        data.ratedPhotos.Add(photo);
        GameData.SaveData();
        if (fullViewRating != null) fullViewRating.FillAmount = Math.Clamp(stars / 5f, 0f, 1f);

        // Handled on completion rather than in a sequence: a list reload must not cost the card.
        if (request == null) { Log.Warn("Rating not sent: no gallery address"); return; }
        // Can run after this controller is destroyed: the card is still recorded and added, and
        // only the visual steps check IsDestroyed.
        request.Completed += r =>
        {
            if (!GalleryClient.Succeeded(r))
            {
                Log.Warn("Rating not counted: " + (r.Error ?? r.Text));
                if (!IsDestroyed) HideCardHint();
                return;
            }
            if (!GalleryClient.TakeCard(photo.id)) return;
            GameData.AddCard(1);
            if (!IsDestroyed) ShowCardEarned();
        };
    }

    private void ShowCardEarned()
    {
        if (getDiamond == null) return;
        getDiamond.GameObject.SetActive(true);
        var g = getDiamond.canvasGroup ?? getDiamond.GetComponent<CanvasGroup>();
        var t = getDiamond.Transform;
        Tween.Kill(t);
        t.LocalPosition = _diamondHome;
        if (g != null) { g.Alpha = 1f; Tween.Fade(g, 0f, 0.4f).SetIgnoreTimeScale(); }
        // The hint drops 100 units while fading out, then returns home in 0.01 seconds, unseen,
        // ready for the next photo.
        Tween.MoveLocal(t, _diamondHome + new Vector3(0, -100, 0), 0.4f).SetIgnoreTimeScale()
            .OnComplete(() => Tween.MoveLocal(t, _diamondHome, 0.01f).SetIgnoreTimeScale());
    }

    private void HideCardHint()
    {
        var g = getDiamond?.canvasGroup ?? getDiamond?.GetComponent<CanvasGroup>();
        if (g != null) Tween.Fade(g, 0f, 0.4f).SetIgnoreTimeScale();
    }

    /// <summary>
    /// Only opens the confirmation and remembers the photo; nothing is sent until ConfirmDelete.
    /// </summary>
    public void Delete(Photo photo)
    {
        if (confirmDelete == null) return;
        selectedPhoto = photo;
        var group = confirmDelete.canvasGroup ?? confirmDelete.GetComponent<CanvasGroup>()!;
        if (!confirmDelete.GameObject.ActiveSelf) group.Alpha = 0f;
        confirmDelete.GameObject.SetActive(true);
        confirmDelete.Transform.LocalScale = new Vector3(0.4f);
        Tween.Kill(group);
        // Stops a CloseDelete still fading, whose completion would switch the dialog off again.
        Tween.Kill(confirmDelete.Transform);
        Tween.Fade(group, 1f, 0.4f).SetIgnoreTimeScale();
        Tween.Scale(confirmDelete.Transform, 1f, 0.4f).SetIgnoreTimeScale();
        group.Interactable = true;
        group.BlocksRaycasts = true;
    }

    public void CloseDelete()
    {
        if (confirmDelete == null) return;
        var group = confirmDelete.canvasGroup ?? confirmDelete.GetComponent<CanvasGroup>()!;
        Tween.Kill(group);
        Tween.Kill(confirmDelete.Transform);
        // The completion callback checks this copy, so it acts on the dialog that was faded even
        // if the field is reassigned.
        var dialog = confirmDelete;
        Tween.Fade(group, 0f, 0.4f).SetIgnoreTimeScale().OnComplete(() => { if (!dialog.IsDestroyed) dialog.GameObject.SetActive(false); });
        Tween.Scale(confirmDelete.Transform, 0.4f, 0.4f).SetIgnoreTimeScale();
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    public void ConfirmDelete()
    {
        if (selectedPhoto is { } photo) StartSequence(IDelete(photo));
    }

    private IEnumerator IDelete(Photo photo)
    {
        var request = GalleryClient.Delete(photo.id);
        if (request == null) yield break;
        yield return request;
        // Exactly "Succes": anything else leaves the dialog open.
        if (!GalleryClient.Succeeded(request))
        {
            Log.Warn("Photo not deleted: " + (request.Error ?? request.Text));
            yield break;
        }
        CloseDelete();
        // Must stay the last step: LoadNewPhoto stops all sequences, this one included. The
        // deleted photo's tile goes because the whole list is fetched again.
        LoadNewPhoto();
    }
}
