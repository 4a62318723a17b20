/*
 * Tests the free-cash panel in the real menu: watching a video to its end pays an item and marks
 * it taken in the settings, and all items return together 24 hours after the last reset. Open sets
 * up an empty profile, starts the ads, enters the menu and brings up the panel, in that order.
 * Tests then take items, finish or skip the video, and move the wall clock. They check both the
 * stored marks and the countdown text, which the open panel refreshes as frames run.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Ads;

[Collection("Process")]
public sealed class FreeCashTests : RewardPanelsFixture
{
    private const string Panel = UI + "/FreeCashPanel";

    /// <summary>
    /// StartAds has to come before EnterMenu, because the menu's own start of the ad layer is
    /// ignored once it is running. The short wait lets the panel open before items are used.
    /// </summary>
    private FreeCashUI Open(bool videos = true)
    {
        Returning(money: 0, fuel: 0, maxFuel: 5, owned: 0);
        StartAds(videos);
        EnterMenu();
        Menu.ChangePanel(MainMenu.Panels.FreeCash);
        Wait(0.3f);
        return FreeCashUI.instance!;
    }

    private FreeItem Item(int i) => FreeCashUI.instance!.items[i];
    private static int Taken(string key) => Platform.Settings.GetInt(key);

    [Fact]
    public void Taking_an_item_pays_all_three_amounts_once_and_greys_only_that_item()
    {
        var ui = Open();
        var item = Item(2); // 4000 money, 1 card, 1 fuel
        Press(Panel + "/Items/" + item.Name);
        WatchToTheEnd();
        Assert.Equal((4000, 1, 1), (Profile.money, Profile.cards, Profile.fuel));
        Assert.Equal(1, Taken(item.Key));
        Assert.Equal(1, GameData.GetGameDataFromFile()!.collectData.watchFreeCash);
        Wait(0.1f);
        Assert.False(item.buttonActive!.actived);
        Assert.True(Item(0).buttonActive!.actived);

        item.WatchVideo(); // taken: no video, nothing paid
        Assert.False(Overlay.IsShowing);
        Wait(2f);
        Assert.Equal(4000, Profile.money);
        Assert.Equal("Come back in 23:59:59 for your next free cash", Text(Panel + "/Time"));
        _ = ui;
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_the_item_stays_available()
    {
        Open();
        Item(0).WatchVideo();
        // Also waits out the reward grace period, so a late payment would be visible in the checks
        // below.
        SkipVideo();
        Assert.Equal(0, Profile.money);
        Assert.Equal(0, Taken(Item(0).Key));
    }

    [Fact]
    public void A_full_day_after_the_reset_every_item_comes_back_even_with_the_panel_open()
    {
        Open();
        Item(0).WatchVideo();
        WatchToTheEnd();
        Clock.Advance(TimeSpan.FromHours(10));
        Item(1).WatchVideo();
        WatchToTheEnd();
        Wait(0.1f);
        // the countdown runs from the last reset, not from the last item taken
        Assert.Equal("Come back in 13:59:59 for your next free cash", Text(Panel + "/Time"));

        // Together with the earlier 10 hours this makes 23:59:59 since the reset, one second short
        // of a day, so the item is still taken. The next second completes the day and frees both
        // items, although the second was taken just 14 hours before.
        Clock.Advance(new TimeSpan(13, 59, 59));
        Wait(0.1f);
        Assert.Equal(1, Taken(Item(0).Key));
        Clock.Advance(TimeSpan.FromSeconds(1));
        Wait(0.1f);
        Assert.Equal(0, Taken(Item(0).Key));
        Assert.Equal(0, Taken(Item(1).Key));
        Assert.Equal("Come back in 23:59:59 for your next free cash", Text(Panel + "/Time"));
    }

    [Fact]
    public void A_clock_set_back_neither_resets_early_nor_shows_a_negative_countdown()
    {
        Open();
        Item(0).WatchVideo();
        WatchToTheEnd();
        // The stored reset now lies 30 hours in the future. The item stays taken and the text
        // reads as if the reset had just happened, rather than counting more than a day.
        Clock.Advance(TimeSpan.FromHours(-30));
        Wait(0.1f);
        Assert.Equal(1, Taken(Item(0).Key));
        Assert.Equal("Come back in 23:59:59 for your next free cash", Text(Panel + "/Time"));
    }

    [Fact]
    public void An_unreadable_reset_time_counts_as_long_ago()
    {
        // Both values are stored before the panel opens, so it meets them on its first check.
        // "soon" is no date, so the item is freed and a readable time replaces the text.
        Platform.Settings.SetString(SettingsKeys.LastCashData, "soon");
        Platform.Settings.SetInt("FreeCash_Item1", 1);
        Open();
        Assert.Equal(0, Taken("FreeCash_Item1"));
        Assert.True(DateText.TryParse(Platform.Settings.GetString(SettingsKeys.LastCashData), out _));
    }

    [Fact]
    public void Item_names_are_kept_apart_from_other_settings_and_unique()
    {
        // "DisableADS" gains the prefix, which keeps it off the setting of that name. The second
        // "FreeCash_A" and the empty name are dropped, so the first amount of 1 stands, and -4
        // becomes 0.
        var items = FreeCashContent.Parse("{\"items\":[{\"name\":\"DisableADS\",\"money\":5},{\"name\":\"FreeCash_A\",\"money\":1},{\"name\":\"FreeCash_A\",\"money\":2},{\"name\":\"\",\"money\":3},{\"name\":\"FreeCash_B\",\"money\":-4}]}");
        Assert.Equal(new[] { "FreeCash_DisableADS", "FreeCash_A", "FreeCash_B" }, items.Select(i => i.Name));
        Assert.Equal(new[] { 5, 1, 0 }, items.Select(i => i.Money));
        Assert.All(FreeCashContent.Load(), i => Assert.StartsWith(FreeItem.KeyPrefix, i.Name));
    }
}
