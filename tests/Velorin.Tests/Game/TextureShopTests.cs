/*
 * Runs the shop's texture tab in a game scene and checks buying, choosing, popups and what the
 * ball wears. Start fills a settings store, builds the scene over it and runs one frame; Textures
 * then opens the tab, and the tests click and compare store, rows and ball. The catalogue and the
 * texture selector both keep their choice under TopKullanimda, so TopKullanimda_Doku tells whose
 * number it is: 1 for the selector, 0 for the catalogue. Under the selector, 999 stands for the
 * default ball.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class TextureShopTests
{
    private static (GameScene G, SettingsStore Store, ShopTabs Tabs, FakeAds Ads) Start(Action<SettingsStore>? before = null)
    {
        var store = new SettingsStore(null, new Log());
        // This has to run before the scene is built, so that start-up finds these values as if an
        // earlier session had saved them.
        before?.Invoke(store);
        var g = TestScenes.Game(store);
        var ads = new FakeAds { RewardedReady = true };
        g.Scene.Platform.Ads = ads;
        g.Scene.Frames(1);
        return (g, store, g.Gui.TopSecPanel!.GetComponent<ShopTabs>()!, ads);
    }

    /// <summary>Opens the shop on its texture tab with the given gems.</summary>
    private static TopSec Textures(GameScene g, ShopTabs tabs, int gems)
    {
        // The balance is set before the shop opens, so the rows are already drawn against it.
        g.Scene.Settings.SetInt("Elmas", gems);
        g.Gui.TopSecmeAc();
        // Opening the shop shows its first tab, so this click has to come after it.
        tabs.texturesTab!.Click();
        return tabs.selector!;
    }

    /// <summary>Texture i's row (the default ball's row comes first).</summary>
    private static TopSecAyarlar Row(TopSec s, int i) => s.Rows[i + 1];

    /// <summary>
    /// Marks textures 0 to count - 1 as bought; a count of 3 covers 0, 1 and 2.
    /// </summary>
    private static void OwnEvery(SettingsStore s, int count)
    {
        for (var i = 0; i < count; i++)
        {
            s.SetInt("Toplar-" + i, 1);
        }
    }

    /// <summary>
    /// Reads the texture on the ball's material, so a test can tell what is worn from what the
    /// store says is chosen.
    /// </summary>
    private static Texture? Ball(GameScene g) => g.Shop.AnaTop!.Material.MainTex;

    private static IEnumerable<LogLine> Warnings(GameScene g) => g.Scene.Log.Lines.Where(l => l.Level == LogLevel.Warning);

    /// <summary>
    /// Compares rotations, not angles, because different Euler triples can describe one turn. A
    /// quaternion and its negative are the same rotation, hence the absolute value; 0.9999 allows a
    /// difference of about 1.6 degrees.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Transform t)
        => Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(expected), t.Rotation)) > 0.9999f, $"expected {expected}, got {t.EulerAngles}");

    // What the store held before the first frame; what the ball in use is after it (marker 1: the selector's).
    [Theory]
    [InlineData(false, null, 0, 0)] // fresh install: the selector leaves 999, the catalogue's starter takes over
    [InlineData(true, null, 999, 1)] // the catalogue seeded before, the choice lost: the selector's first start stands
    [InlineData(true, 5, 5, 0)] // a store from before the selector: the player's ball is kept
    public void A_first_start_seeds_every_texture_flag_and_the_catalogue_has_the_last_word(bool catalogueSeeded, int? inUse, int expected, int marker)
    {
        var (g, store, tabs, _) = Start(s =>
        {
            if (catalogueSeeded)
            {
                s.SetInt("top0", 1);
            }
            // A null leaves the key out altogether, which is a different case from a stored 0.
            if (inUse is { } v)
            {
                s.SetInt("TopKullanimda", v);
            }
        });
        var selector = tabs.selector!;
        // Other tests lean on this range: at least 8 makes texture 3 exist, and at most 12 puts
        // number 15 past the end.
        Assert.InRange(selector.Toplar.Length, 8, 12);
        for (var i = 0; i < selector.Toplar.Length; i++)
        {
            // The key is checked as well as its value, since a 0 alone need not prove that the
            // flag was written.
            Assert.True(store.HasKey("Toplar-" + i));
            Assert.Equal(0, store.GetInt("Toplar-" + i));
        }
        Assert.Equal(expected, store.GetInt("TopKullanimda"));
        Assert.Equal(marker, store.GetInt("TopKullanimda_Doku"));
        Assert.Empty(Warnings(g));
        // The default ball wears the catalogue's starter, so either way a fresh ball looks the same.
        Assert.Same(g.Shop.toplar[expected == 999 ? 0 : expected].texture, Ball(g));
        Assert.Same(g.Shop.toplar[0].texture, selector.anaTop);
        AssertAngles(new Vector3(90, 0, 0), g.Shop.AnaTop!.Transform);

        Textures(g, tabs, 0);
        var first = selector.Rows[0];
        // Looks do not decide which row is in use. With the catalogue's ball 0 the default row has
        // the same texture, yet it stays free to be chosen; it counts as in use at 999.
        Assert.Equal(expected == 999, first.SelectedGui!.ActiveSelf);
        Assert.Equal(expected != 999, first.SelectGui!.ActiveSelf);
        Assert.Equal(expected != 999, first.Enabled && first.button!.Interactable);
        Assert.False(first.SatinAl!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(199)]
    [InlineData(200)]
    public void A_texture_is_bought_only_with_its_price_in_hand_and_buying_does_not_put_it_on(int gems)
    {
        var (g, store, tabs, _) = Start();
        var s = Textures(g, tabs, gems);
        var row = Row(s, 3);
        Assert.Equal(200, row.fiyat);
        Assert.Equal("200", row.fiyatText!.Text);
        Assert.True(row.kapali!.ActiveSelf && row.SatinAl!.GameObject.ActiveSelf);
        Assert.False(row.onizleme!.GameObject.ActiveSelf || row.TopSec!.Interactable);
        var back = row.GameObject.GetComponent<Image>()!;
        var watch = g.Gui.TopSecRevardedButon!.GameObject;
        Assert.True(watch.ActiveSelf);

        // With 199 gems the row is locked and the test ends inside this branch; with 200 it goes
        // on to the purchase.
        if (gems < row.fiyat)
        {
            Assert.Equal(TopManager.LockedColor, back.Color);
            Assert.Same(row.lockedTile, back.Sprite);
            Assert.False(row.SatinAl.Interactable);
            // Run anyway, the buy action says so and changes nothing.
            row.SatinAl.Interactable = true;
            row.SatinAl.Click();
            Assert.True(g.Scene.Log.Contains("Elmas 200 altında."));
            Assert.Equal(gems, store.GetInt("Elmas"));
            Assert.Equal(0, store.GetInt("Toplar-3"));
            Assert.False(s.popup!.ActiveSelf);
            return;
        }

        Assert.NotEqual(TopManager.LockedColor, back.Color);
        row.SatinAl.Click();
        // The price is taken exactly: 200 - 200 leaves 0, in the store and on the label.
        Assert.Equal(0, store.GetInt("Elmas"));
        Assert.Equal("0", g.Gui.Elmas!.Text);
        Assert.Equal(1, store.GetInt("Toplar-3"));
        Assert.Same(g.Ayarlar.sfx_sesler[3], g.Ayarlar.SfxaudioSource!.Clip);
        Assert.True(s.popup!.ActiveSelf);
        // The popup takes the place of the list and the watch button, and closing it has to bring
        // both back.
        Assert.False(s.Parent!.GameObject.ActiveSelf || watch.ActiveSelf);
        Assert.Same(BallPreview.For(s.Toplar[3], false), s.popupTop!.Sprite);
        // Owning and wearing are separate: the choice is still the catalogue's 0 until the row
        // itself is clicked.
        Assert.Equal(0, store.GetInt("TopKullanimda"));
        Assert.Same(g.Shop.toplar[0].texture, Ball(g));

        s.popupKapat();
        Assert.False(s.popup.ActiveSelf);
        Assert.True(s.Parent.GameObject.ActiveSelf && watch.ActiveSelf);
        // The row is looked up again so that the checks read what the list holds now, not a
        // reference from before the popup.
        row = Row(s, 3);
        Assert.True(row.onizleme!.GameObject.ActiveSelf && row.SelectGui!.ActiveSelf && row.TopSec!.Interactable);
        Assert.False(row.kapali!.ActiveSelf || row.SatinAl!.GameObject.ActiveSelf);

        row.TopSec.Click();
        Assert.Equal(3, store.GetInt("TopKullanimda"));
        // The marker must change together with the number, or 3 would be read as the catalogue's
        // ball 3.
        Assert.Equal(1, store.GetInt("TopKullanimda_Doku"));
        Assert.Same(s.Toplar[3], Ball(g));
        Assert.Same(g.Ayarlar.sfx_sesler[1], g.Ayarlar.SfxaudioSource!.Clip);
        row = Row(s, 3);
        Assert.True(row.SelectedGui!.ActiveSelf && row.dondurme);
        Assert.False(row.SelectGui!.ActiveSelf || row.button!.Interactable);
        Assert.True(s.Rows[0].SelectGui!.ActiveSelf && s.Rows[0].button!.Interactable);
        Assert.Single(s.Rows, r => r.SelectedGui!.ActiveSelf);

        // The texture in use spins, its picture following the turn.
        g.Scene.Seconds(1f);
        // One second should turn the picture by 65, within a tolerance of 2.
        Assert.Equal(65f, row.Turned, 2f);
        Assert.Same(BallPreview.For(s.Toplar[3], false, BallPreview.FrameAt(row.Turned)), row.onizleme!.Sprite);
    }

    [Fact]
    public void An_owned_texture_is_never_charged_again()
    {
        var (g, store, tabs, _) = Start(s => OwnEvery(s, 3));
        // 500 is more than twice the 200 that texture 3 costs, so an unchanged balance points to
        // ownership and not to a lack of gems.
        var s = Textures(g, tabs, 500);
        var row = Row(s, 2);
        // A buy button still wired to an owned texture: pressing it must cost nothing.
        row.SatinAl!.Click();
        Assert.Equal(500, store.GetInt("Elmas"));
        Assert.False(s.popup!.ActiveSelf);
        Assert.Equal(1, store.GetInt("Toplar-2"));
    }

    // The selector's own numbers beyond its list, and the catalogue's numbers (marker 0) of every kind.
    [Theory]
    [InlineData(1, 15)]
    [InlineData(1, -1)]
    [InlineData(0, 3)]
    [InlineData(0, 999)]
    [InlineData(0, 12)]
    public void A_choice_the_list_does_not_hold_shows_no_row_in_use_and_choosing_takes_over(int marker, int stored)
    {
        // With both top0 and Toplar-0 present the store looks already started on, so the stored
        // choice is what start-up has to deal with.
        var (g, store, tabs, _) = Start(s =>
        {
            s.SetInt("top0", 1);
            s.SetInt("Toplar-0", 0);
            s.SetInt("TopKullanimda", stored);
            s.SetInt("TopKullanimda_Doku", marker);
        });
        var own = marker == 1;
        var selector = tabs.selector!;
        // Its own value past the list: the default ball and one warning. The catalogue's: not a word from the selector.
        Assert.Equal(own ? 1 : 0, Warnings(g).Count(l => l.Text.StartsWith("texture ball in use", StringComparison.Ordinal)));
        if (own)
        {
            Assert.Same(selector.anaTop, Ball(g));
            Assert.Single(Warnings(g));
        }
        // A number that is not in the list is left in the store as it was, not corrected at
        // start-up.
        Assert.Equal(stored, store.GetInt("TopKullanimda"));
        Assert.Equal(marker, store.GetInt("TopKullanimda_Doku"));

        var s = Textures(g, tabs, 0);
        // The pair 0 and 3 is the telling case: a texture 3 exists, but the marker says the number
        // is the catalogue's, so its row must not show as in use.
        Assert.All(s.Rows, r => Assert.False(r.SelectedGui!.ActiveSelf));
        Assert.Equal(stored, store.GetInt("TopKullanimda"));

        // An explicit choice replaces number and marker together, whatever was stored before.
        s.Rows[0].TopSec!.Click();
        Assert.Equal(999, store.GetInt("TopKullanimda"));
        Assert.Equal(1, store.GetInt("TopKullanimda_Doku"));
        Assert.True(s.Rows[0].SelectedGui!.ActiveSelf);
        Assert.Same(selector.anaTop, Ball(g));
        AssertAngles(new Vector3(90, 0, 0), g.Shop.AnaTop!.Transform);
    }

    // Only the catalogue's skins 11 to 15 roll sideways; a texture of any number rolls about x.
    [Theory]
    [InlineData(0, 12, true)]
    [InlineData(0, 15, true)]
    [InlineData(0, 10, false)]
    [InlineData(1, 12, false)]
    [InlineData(1, 3, false)]
    [InlineData(1, 999, false)]
    public void The_ball_in_use_is_turned_by_whose_choice_it_is(int marker, int stored, bool sideways)
    {
        var (g, store, _, _) = Start(s =>
        {
            OwnEvery(s, 10);
            s.SetInt("top0", 1);
            s.SetInt("TopKullanimda", stored);
            s.SetInt("TopKullanimda_Doku", marker);
        });
        // The number alone is not enough: 12 rolls sideways with marker 0 but not with marker 1.
        Assert.Equal(sideways, BallInUse.RollsSideways(store));
        AssertAngles(sideways ? new Vector3(0, 90, 0) : new Vector3(90, 0, 0), g.Shop.AnaTop!.Transform);
    }

    [Fact]
    public void Both_popups_close_when_their_tab_goes_or_the_shop_is_left()
    {
        var (g, store, tabs, _) = Start();
        var s = Textures(g, tabs, 1000);
        g.Scene.Frames(1);
        Assert.True(tabs.TexturesShown);
        Assert.Equal(s.Toplar.Length + 1, s.Parent!.ChildCount);
        // The tabs take turns: while the texture rows exist, the catalogue's list is empty.
        Assert.Equal(0, g.Shop.topParentCanvas!.ChildCount);

        Row(s, 0).SatinAl!.Click();
        tabs.ballsTab!.Click();
        Assert.False(s.popup!.ActiveSelf || tabs.TexturesShown);
        // The popup had hidden the list, so closing it by a tab change must show the list again,
        // or the next visit would find it hidden.
        Assert.True(s.Parent.GameObject.ActiveSelf);
        g.Scene.Frames(1);
        Assert.Equal(g.Shop.toplar.Length, g.Shop.topParentCanvas.ChildCount);

        tabs.texturesTab!.Click();
        Row(s, 1).SatinAl!.Click();
        // Second way out: the shop is closed while the popup is open.
        g.Gui.TopSecmeKapat();
        Assert.False(s.popup.ActiveSelf);
        Assert.True(s.Parent.GameObject.ActiveSelf);

        // Opening again shows the first tab, with no texture rows left behind.
        g.Gui.TopSecmeAc();
        g.Scene.Frames(1);
        Assert.False(tabs.TexturesShown);
        Assert.Equal(0, s.Parent.ChildCount);

        tabs.texturesTab.Click();
        Row(s, 2).SatinAl!.Click();
        // Third way out, through the top panel's close button; the texture bought just before
        // stays owned.
        g.Gui.ustPanelKapatButonu();
        Assert.False(s.popup.ActiveSelf);
        Assert.Equal(1, store.GetInt("Toplar-2"));
    }

    [Fact]
    public void Gems_landing_while_the_texture_list_shows_make_a_row_affordable()
    {
        var (g, store, tabs, _) = Start();
        var s = Textures(g, tabs, 199);
        Assert.False(Row(s, 0).SatinAl!.Interactable);
        // The balance starts one gem short of 200. It changes in the store while the list is open,
        // and one frame must be enough for the row to unlock without reopening the shop.
        Gems.LandOne(store);
        g.Scene.Frames(1);
        Assert.True(Row(s, 0).SatinAl!.Interactable);
        Assert.NotEqual(TopManager.LockedColor, Row(s, 0).GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_shop_watch_button_has_room_for_its_icon_beside_its_caption()
    {
        var (g, _, _, _) = Start();
        g.Gui.TopSecmeAc();
        g.Scene.Frames(1);
        var pill = g.Gui.TopSecRevardedButon!.Transform;
        var icon = pill.Find("Icon")!.GameObject.GetComponent<Image>()!.CanvasRect;
        var caption = pill.Find("Text")!.GameObject.GetComponent<Label>()!.CanvasRect;
        // The icon's right edge may touch the caption's left edge but not pass it: an icon at 10
        // with width 20 needs the caption at 30 or more.
        Assert.True(icon.X + icon.Width <= caption.X, $"icon {icon} runs into caption {caption}");
    }
}
