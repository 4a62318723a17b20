using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Server;
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Gallery;

/// <summary>
/// The photo hub against a real gallery server on loopback: lists, tiles, the full view, rating
/// with its card, and deleting, through the panel's own buttons.
/// </summary>
[Collection("Process")] // the menu's start-up notices read process-wide save health; pressing through them needs a quiet process
public sealed class HubTests : MenuFixture, IDisposable
{
    private const string Hub = UI + "/HubPanel";
    private readonly EmbeddedServer _server;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly string _other = Guid.NewGuid().ToString("N");

    // Everything runs on the test's own thread, which is the one its engine is bound to; the
    // server's replies are waited for there.
    public HubTests()
    {
        _server = EmbeddedServer.StartAsync(Path.Combine(Dir, "server"), new Dictionary<string, string?>
        {
            ["Gallery:Pepper"] = "hub-tests",
        }).GetAwaiter().GetResult();
        Platform.Settings.SetString(SettingsKeys.GalleryURL, _server.BaseUrl);
    }

    public new void Dispose()
    {
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    private static byte[] Jpeg(byte r, byte g, byte b)
    {
        // The platform writes PNG; the server wants a JPEG, so encode one with the server's codec.
        using var bmp = new SkiaSharp.SKBitmap(64, 40);
        bmp.Erase(new SkiaSharp.SKColor(r, g, b));
        using var img = SkiaSharp.SKImage.FromBitmap(bmp);
        return img.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90).ToArray();
    }

    private void Upload(string guid, string name, byte[] jpeg)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(guid), "userguid" }, { new StringContent(name), "username" },
            { new StringContent("Photo"), "name" }, { new StringContent("Photo"), "description" },
            { new StringContent("true"), "submit" }, { new StringContent("file"), "image" },
            { new StringContent("000000"), "previewColor" },
        };
        var part = new ByteArrayContent(jpeg);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse("application/octet-stream");
        form.Add(part, "image", "image.dat");
        using var r = _http.PostAsync(_server.BaseUrl + "uploadImage.php", form).GetAwaiter().GetResult();
        Assert.Equal("Succes", r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private JsonElement[] ServerList(string type, string guid)
    {
        using var r = _http.PostAsync(_server.BaseUrl + "getGallery.php", new FormUrlEncodedContent([new("type", type), new("guid", guid)])).GetAwaiter().GetResult();
        return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.EnumerateArray().ToArray();
    }

    /// <summary>Run frames until done (replies come from another thread), at most 15 s of real time.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), "timed out waiting for " + what + ": " + string.Join(",", Engine.Objects.Where(o => o.Parent == null).Select(o => o.Name)) + " scene " + Engine.Scenes.Active?.Name);
            Engine.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    private HubController Controller => Get<HubController>(Hub);

    /// <summary>Into the menu (its scene is prepared on a worker, which a busy pool can delay) and on to the hub.</summary>
    private void EnterHub()
    {
        EnterMenu();
        RunUntil(() => Engine.Objects.Any(o => o.Parent == null && !o.IsDestroyed && o.Name == "MainMenu") && MainMenu.instance is { IsDestroyed: false }, "the menu");
        Menu.ChangePanel(MainMenu.Panels.HUB);
    }

    private HubController OpenHub(int expectedTiles)
    {
        Returning(cards: 3, owned: [0]);
        EnterHub();
        RunUntil(() => !Controller.Loading && Controller.Tiles.Count == expectedTiles, "the list");
        RunUntil(() => Controller.Tiles.All(t => t.ImageLoaded), "the pictures");
        return Controller;
    }

    [Fact]
    public void Lists_pop_in_tile_by_tile_and_pictures_fade_in_over_a_second()
    {
        Upload(_other, "Nightrider", Jpeg(200, 40, 40));
        Upload(_other, "Nightrider", Jpeg(40, 200, 40));
        Upload(new string('a', 32), "Guest_1", Jpeg(40, 40, 200));
        Returning(cards: 3, owned: [0]);
        EnterHub();
        var hub = Controller;
        RunUntil(() => hub.Tiles.Count >= 1, "the first tile");
        Assert.Single(hub.Tiles);
        Wait(0.05f);
        Assert.Single(hub.Tiles);
        Wait(0.06f);
        Assert.Equal(2, hub.Tiles.Count);

        var first = hub.Tiles[0];
        RunUntil(() => first.ImageLoaded, "a picture");
        Assert.True(first.image!.Color.A < 0.2f);
        Wait(0.5f);
        Assert.InRange(first.image.Color.A, 0.3f, 0.9f);
        Wait(0.6f);
        Assert.Equal(1f, first.image.Color.A, 3);
        RunUntil(() => !hub.Loading && hub.Tiles.All(t => t.ImageLoaded), "all pictures");
        Assert.Equal(3, hub.Tiles.Count);
        Assert.Equal(Vector3One, hub.Tiles[2].Transform.LocalScale);
        Assert.False(first.GetComponentInChildren<Text>()!.RichText);

        // Own photos, and only there, carry a delete button.
        Press(Hub + "/Modes/MyPhotos");
        RunUntil(() => !hub.Loading && hub.Tiles.Count == 1, "my photos");
        Assert.Equal(HubController.SelectedMode.MyPhotos, hub.selectedMode);
        Assert.True(hub.Tiles[0].delete!.ActiveSelf);
        Wait(0.5f);
        Assert.Equal((0.5f, 1f), (hub.hotButton!.Color.R, hub.myPhotosButton!.Color.R));
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void A_rating_earns_one_card_per_photo_ever_and_hides_the_stars()
    {
        Upload(_other, "Nightrider", Jpeg(200, 40, 40));
        var hub = OpenHub(1);
        var tile = hub.Tiles[0];
        Assert.True(EventSystem.Click(tile.GameObject), "tile could not be opened");
        Engine.RunFrames(1);
        Assert.Same(tile.photo, hub.fullViewPhoto);
        Assert.True(hub.starsRate!.ActiveSelf);
        Wait(0.5f);

        Assert.True(EventSystem.Click(Obj(Hub + "/FullView/Box/StarsRate/Star4")));
        Engine.RunFrames(1);
        Assert.False(hub.starsRate.ActiveSelf);
        RunUntil(() => Profile.cards == 4, "the card");
        Assert.Equal(4, Assert.Single(GameData.Data.ratedPhotos).userRate);
        Assert.Equal(0.8f, hub.fullViewRating!.FillAmount, 3);
        var listed = (ServerList("newest", _other))[0];
        Assert.Equal((4, 1), (listed.GetProperty("rating").GetInt32(), listed.GetProperty("votes").GetInt32()));

        // Back in the menu the list of rated photos is empty again: the photo can be rated anew,
        // the vote changes, but no second card comes.
        Press(Hub + "/FullView/Box/Close");
        RunUntil(() => !hub.fullView!.GameObject.ActiveSelf, "the full view to fade away");
        EnterHub();
        Assert.Empty(GameData.Data.ratedPhotos);
        RunUntil(() => !Controller.Loading && Controller.Tiles.Count == 1 && Controller.Tiles[0].ImageLoaded, "the list again");
        Controller.OpenFullView(Controller.Tiles[0]);
        Assert.True(Controller.starsRate!.ActiveSelf);
        Controller.Rate(2);
        RunUntil(() => GameData.Data.ratedPhotos.Count == 1 && ServerRating() == 2, "the changed vote");
        Wait(0.5f);
        Assert.Equal(4, Profile.cards);

        int ServerRating() => ServerList("newest", _other)[0].GetProperty("rating").GetInt32();
    }

    [Fact]
    public void A_refused_rating_earns_nothing_and_a_rated_photo_shows_its_stars_gone()
    {
        Upload(new string('a', 32), "Guest_1", Jpeg(200, 40, 40)); // the player's own
        var hub = OpenHub(1);
        hub.OpenFullView(hub.Tiles[0]);
        hub.Rate(5);
        var started = Stopwatch.StartNew();
        // The server refuses a vote on one's own photo; give the reply time to arrive.
        RunUntil(() => started.Elapsed > TimeSpan.FromSeconds(1), "the reply");
        Assert.Equal(3, Profile.cards);
        hub.CloseFullView();
        Wait(0.5f);

        // Opening it again in the same visit shows the stored stars instead of the buttons.
        hub.OpenFullView(hub.Tiles[0]);
        Assert.False(hub.starsRate!.ActiveSelf);
        Assert.False(hub.getDiamond!.GameObject.ActiveSelf);
        Assert.Equal(1f, hub.fullViewRating!.FillAmount, 3);
    }

    [Fact]
    public void Own_photo_is_deleted_through_the_dialog_and_a_refused_delete_keeps_it_open()
    {
        Upload(new string('a', 32), "Guest_1", Jpeg(200, 40, 40));
        Upload(_other, "Nightrider", Jpeg(40, 40, 200));
        var hub = OpenHub(2);

        // Someone else's photo: the server answers "Error" and the dialog stays.
        var theirs = hub.Tiles.Single(t => t.photo!.username == "Nightrider").photo!;
        hub.Delete(theirs);
        Wait(0.5f);
        hub.ConfirmDelete();
        var asked = Stopwatch.StartNew();
        RunUntil(() => asked.Elapsed > TimeSpan.FromSeconds(1), "the reply");
        Assert.True(hub.confirmDelete!.GetComponent<CanvasGroup>()!.Interactable);
        Assert.Equal(2, (ServerList("newest", _other)).Length);
        hub.CloseDelete();
        RunUntil(() => !hub.confirmDelete.GameObject.ActiveSelf, "the dialog to fade away");

        var mine = Obj(Hub + "/Modes/MyPhotos");
        var ui = UISystem.Of(Engine);
        ui.Layout();
        var hit = ui.Raycast(mine.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.True(EventSystem.Click(mine), $"MY PHOTOS not pressable: hit {hit?.Name} under {hit?.Parent?.Name}, interactable {mine.GetComponent<Button>()!.IsInteractable()}, screen {Screen.Width}x{Screen.Height}");
        Engine.RunFrames(1);
        RunUntil(() => !hub.Loading && hub.Tiles.Count == 1 && hub.Tiles[0].ImageLoaded, "my photos");
        Assert.True(EventSystem.Click(hub.Tiles[0].delete!));
        Wait(0.5f);
        Press(Hub + "/ConfirmDelete/Box/Yes");
        RunUntil(() => !hub.Loading && hub.Tiles.Count == 0 && !hub.confirmDelete.GetComponent<CanvasGroup>()!.Interactable, "the delete");
        Assert.Single(ServerList("newest", _other));
    }

    [Fact]
    public void Select_mode_out_of_range_greys_every_label_and_reloads_the_same_list()
    {
        var hub = OpenHub(0);
        hub.SelectMode(1);
        Wait(0.5f);
        Assert.Equal(HubController.SelectedMode.Newest, hub.selectedMode);
        hub.SelectMode(3);
        Assert.True(hub.Loading);
        Wait(0.5f);
        Assert.Equal(HubController.SelectedMode.Newest, hub.selectedMode);
        Assert.All(new[] { hub.hotButton!, hub.newestButton!, hub.myPhotosButton! }, t => Assert.Equal(0.5f, t.Color.R, 2));
    }
}
