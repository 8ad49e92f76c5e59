/*
 * Drives the skin shop through a whole game scene: which rows are locked, for sale, selectable or
 * in use, what a purchase does to the store, the ball and the popup, and how a stored choice is
 * read at start-up. Start builds the game on a settings store and runs one frame; List then writes
 * the level and gems and calls TopListele, which fills the rows from them. Tests pick a row by its
 * catalogue data, click its button and compare rows, store and ball. Rows are looked up after the
 * last listing, so hold to that order when adding steps.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class ShopTests
{
    /// <summary>
    /// Values written by the callback are in the store before the game is built, so start-up itself
    /// reads them. Changes made later through the returned store are seen only by code that reads
    /// it again.
    /// </summary>
    private static (GameScene G, SettingsStore Store) Start(Action<SettingsStore>? before = null)
    {
        var store = new SettingsStore(null, new Log());
        before?.Invoke(store);
        var g = TestScenes.Game(store);
        g.Scene.Frames(1);
        return (g, store);
    }

    /// <summary>Opens the shop at the given stored level with the given gems.</summary>
    private static TopManager List(GameScene g, SettingsStore store, int level, int gems)
    {
        // The stored level counts from 0: a stored 4 is level number 5 to the unlock check. Both
        // values have to be stored before the listing, which decides from them what each row
        // shows.
        store.SetInt("level", level);
        store.SetInt("Elmas", gems);
        g.Shop.TopListele();
        return g.Shop;
    }

    private static int IndexWhere(TopManager m, Func<TopManager.Top, bool> test)
    {
        var i = Array.FindIndex(m.toplar, t => test(t));
        // The test is i > 0 because -1 means no match and 0 is the starter, which is owned from
        // the outset and so cannot serve as a row to buy or unlock.
        Assert.True(i > 0, "the catalogue has no such skin");
        return i;
    }

    private static Color Background(TopShop row) => row.GameObject.GetComponent<Image>()!.Color;

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.9999 allows about 1.6 degrees. Abs is needed because a quaternion and its negative are the
    /// same rotation. Euler angles are not compared, since different triples can describe one
    /// orientation.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Transform t)
        => Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(expected), t.Rotation)) > 0.9999f, $"expected {expected}, got {t.EulerAngles}");

    [Fact]
    public void A_fresh_install_owns_and_wears_the_starter_rolled_about_x()
    {
        var (g, store) = Start();
        var m = g.Shop;
        Assert.InRange(m.toplar.Length, 15, 30);
        Assert.Equal(1, store.GetInt("top0"));
        for (var i = 1; i < m.toplar.Length; i++)
        {
            // Checking the key as well as the value makes start-up write a 0 for a skin that is
            // not owned; reading as 0 is not enough.
            Assert.True(store.HasKey("top" + i));
            Assert.Equal(0, store.GetInt("top" + i));
        }
        Assert.Equal(0, store.GetInt("TopKullanimda"));
        Assert.Same(m.toplar[0].texture, m.AnaTop!.Material.MainTex);
        AssertAngles(new Vector3(90, 0, 0), m.AnaTop.Transform);
    }

    /// <summary>
    /// The two cases sit on either side of the boundary for unlock level 5: a stored 3 is level 4
    /// and still locked, a stored 4 is level 5 and open.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_skin_is_locked_only_while_the_level_number_is_below_its_unlock_level(int storedLevel, bool locked)
    {
        var (g, store) = Start();
        var m = List(g, store, 0, 0);
        var i = IndexWhere(m, t => t.acilacakLevel == 5);
        List(g, store, storedLevel, 0);
        var row = m.Rows[i]!;

        Assert.Equal(locked, row.soruIsareti!.ActiveSelf);
        Assert.Equal(locked, row.Level_text!.GameObject.ActiveSelf);
        Assert.Equal(!locked, row.mesh!.GameObject.ActiveSelf);
        Assert.Equal(!locked, row.price!.GameObject.ActiveSelf);
        Assert.Equal(locked ? TopManager.LockedColor : TopManager.ForSaleColor, Background(row));
        Assert.Equal(!locked, row.button!.Interactable);
        // The list has been built twice by now, so a count of 1 also shows that listing again
        // stacks no second handler, which would run one click twice.
        Assert.Equal(locked ? 0 : 1, row.button.ListenerCount);
    }

    [Fact]
    public void Labels_show_plain_numbers_and_the_rows_fill_the_panel_without_overlapping()
    {
        var (g, store) = Start();
        var m = List(g, store, 0, 0);
        var at20 = IndexWhere(m, t => t.acilacakLevel == 20);
        Assert.Equal("LEVEL 20", m.Rows[at20]!.Level_text!.Text);

        // German grouping would print 1.500, so the expected 1500 proves that prices are written
        // without a thousands separator.
        using var restore = TestCulture.Use(new CultureInfo("de-DE"));
        List(g, store, 98, 0);
        var dear = IndexWhere(m, t => t.fiyat == 1500);
        Assert.Equal("1500", m.Rows[dear]!.price!.Text);

        g.Scene.Frames(1);
        // Several listings have run, so a child count equal to the catalogue's length shows that
        // the rows of the earlier ones are gone.
        Assert.Equal(m.toplar.Length, m.topParentCanvas!.ChildCount);
        var rects = m.Rows.Select(r => r!.GameObject.GetComponent<Image>()!.CanvasRect).ToArray();
        Assert.All(rects, r => Assert.True(r.Y >= 230 && r.Y + r.Height <= 1700 && r.X >= 0 && r.X + r.Width <= 1080, r.ToString()));
        for (var a = 0; a < rects.Length; a++)
        {
            // Starting b at a + 1 compares each pair once and never a row with itself.
            for (var b = a + 1; b < rects.Length; b++)
            {
                // Two rectangles overlap only if they cross on both axes. The comparisons are
                // strict, so rows that merely touch pass: one ending at 300 and the next starting
                // at 300 give 300 < 300, which is false.
                var overlap = rects[a].X < rects[b].X + rects[b].Width && rects[b].X < rects[a].X + rects[a].Width
                    && rects[a].Y < rects[b].Y + rects[b].Height && rects[b].Y < rects[a].Y + rects[a].Height;
                Assert.False(overlap, $"rows {a} and {b} overlap");
            }
        }

        m.ListeKontrol();
        g.Scene.Frames(1);
        Assert.Equal(0, m.topParentCanvas.ChildCount);
    }

    [Fact]
    public void Leaving_the_shop_with_the_purchase_popup_up_closes_it_for_the_next_visit()
    {
        var (g, store) = Start();
        var m = List(g, store, 0, 0);
        // Unlock level 1 or less is open at a stored level of 0, and a price above 0 leaves out
        // free skins, so this row is certain to go through a purchase.
        var i = IndexWhere(m, t => t.acilacakLevel <= 1 && t.fiyat > 0);
        m = List(g, store, 0, m.toplar[i].fiyat);
        m.Rows[i]!.button!.Click();
        Assert.True(m.popup!.ActiveSelf);
        g.Gui.TopSecmeKapat();
        Assert.False(m.popup.ActiveSelf);
        // The purchase hid the list while its popup was up. Leaving has to show it again, or the
        // next visit would find neither popup nor rows.
        Assert.True(m.topParentCanvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_with_the_exact_balance_spends_it_all_and_puts_the_skin_in_use()
    {
        var (g, store) = Start();
        var m = List(g, store, 0, 0);
        var i = IndexWhere(m, t => t.acilacakLevel <= 1 && t.fiyat > 0);
        // The balance equals the price, the lowest that may buy: a check for more gems than the
        // price would refuse here.
        List(g, store, 0, m.toplar[i].fiyat);

        m.Rows[i]!.button!.Click();

        Assert.Equal(0, store.GetInt("Elmas"));
        Assert.Equal(1, store.GetInt("top" + i));
        Assert.Equal(i, store.GetInt("TopKullanimda"));
        Assert.Same(m.toplar[i].texture, m.AnaTop!.Material.MainTex);
        Assert.Equal("0", g.Gui.Elmas!.Text);
        Assert.Same(g.Ayarlar.sfx_sesler[3], g.Ayarlar.SfxaudioSource!.Clip);
        Assert.True(m.popup!.ActiveSelf);
        Assert.False(m.topParentCanvas!.GameObject.ActiveSelf);

        var bought = m.Rows[i]!;
        Assert.True(bought.selected!.ActiveSelf && bought.selected_ikon!.ActiveSelf && bought.dondurme);
        Assert.False(bought.select!.ActiveSelf || bought.price!.GameObject.ActiveSelf || bought.price_ikon!.ActiveSelf);
        Assert.False(bought.button!.Interactable);
        Assert.Equal(TopManager.InUseColor, Background(bought));

        // The starter was in use until this click, so the same click must also take the marks and
        // the spin off its row and make it selectable again.
        var previous = m.Rows[0]!;
        Assert.True(previous.select!.ActiveSelf && previous.button!.Interactable);
        Assert.False(previous.selected!.ActiveSelf || previous.selected_ikon!.ActiveSelf || previous.dondurme);
        Assert.NotEqual(TopManager.InUseColor, Background(previous));

        m.PopupKapat();
        Assert.False(m.popup.ActiveSelf);
        Assert.True(m.topParentCanvas.GameObject.ActiveSelf);

        // Only the skin in use spins, and its picture follows the turn.
        g.Gui.Paneller[GuiManager.Shop].SetActive(true);
        g.Scene.Seconds(1f);
        // One second at 65 degrees a second. The tolerance of 2 covers a frame more or less, which
        // is about 1.1 degrees at 60 frames a second.
        Assert.Equal(65f, bought.Turned, 2f);
        // Assert.Same holds only while BallPreview.For returns one shared sprite for equal
        // arguments; drawing a new one at each call would fail here.
        Assert.Same(BallPreview.For(m.toplar[i].texture, false, BallPreview.FrameAt(bought.Turned)), bought.mesh!.Sprite);
        Assert.Equal(0f, previous.Turned);

        // Back to the starter: no gems needed, and the bought row becomes selectable.
        previous.button.Click();
        Assert.Equal(0, store.GetInt("TopKullanimda"));
        Assert.True(bought.select.ActiveSelf && bought.button.Interactable);
        Assert.False(m.popup.ActiveSelf);
    }

    [Fact]
    public void One_gem_short_shows_the_notice_for_2_5_seconds_after_the_latest_attempt_and_spends_nothing()
    {
        var (g, store) = Start();
        var m = List(g, store, 0, 0);
        var i = IndexWhere(m, t => t.acilacakLevel <= 1 && t.fiyat > 0);
        List(g, store, 0, m.toplar[i].fiyat - 1);

        m.Rows[i]!.button!.Click();

        Assert.True(m.yetersizElmasUi!.ActiveSelf);
        Assert.Equal(m.toplar[i].fiyat - 1, store.GetInt("Elmas"));
        Assert.Equal(0, store.GetInt("top" + i));
        Assert.Equal(0, store.GetInt("TopKullanimda"));
        Assert.False(m.popup!.ActiveSelf);
        Assert.Same(g.Ayarlar.sfx_sesler[5], g.Ayarlar.SfxaudioSource!.Clip);
        Assert.True(g.Scene.Log.Contains("ELMAS YETERSİZ"));

        // The second click comes at 1 s. At 3 s the first notice would have run out after 2.5 s,
        // so a visible one proves that the click restarted the time. At 3.6 s, 2.6 s after the
        // second click, it must be gone.
        g.Scene.Seconds(1f);
        m.Rows[i]!.button!.Click();
        g.Scene.Seconds(2f);
        Assert.True(m.yetersizElmasUi.ActiveSelf);
        g.Scene.Seconds(0.6f);
        Assert.False(m.yetersizElmasUi.ActiveSelf);
    }

    [Fact]
    public void Gems_earned_after_the_listing_are_kept_by_a_purchase()
    {
        var (g, store) = Start();
        var m = List(g, store, 0, 0);
        var i = IndexWhere(m, t => t.acilacakLevel <= 1 && t.fiyat > 0);
        List(g, store, 0, m.toplar[i].fiyat);
        // The balance changes behind the listing's back. A purchase that subtracted from the
        // amount seen when listing would store 0 and lose the 7 extra gems.
        store.SetInt("Elmas", m.toplar[i].fiyat + 7);

        m.Rows[i]!.button!.Click();

        Assert.Equal(7, store.GetInt("Elmas"));
    }

    [Fact]
    public void A_sideways_skin_turns_the_ball_to_0_90_0_and_a_plain_one_turns_it_back()
    {
        var (g, store) = Start();
        var m = List(g, store, 98, 100000);
        // Guards the test's own choice of rows: 12 and 3 must differ in how they roll, or the two
        // turns below would prove nothing.
        Assert.True(TopManager.RollsSideways(12) && !TopManager.RollsSideways(3));

        m.Rows[12]!.button!.Click();
        AssertAngles(new Vector3(0, 90, 0), m.AnaTop!.Transform);
        m.PopupKapat();

        m.Rows[3]!.button!.Click();
        AssertAngles(new Vector3(90, 0, 0), m.AnaTop.Transform);
        Assert.Equal(3, store.GetInt("TopKullanimda"));
    }

    // With no marker the number is the catalogue's own, so even 999 is one it does not hold.
    [Theory]
    [InlineData(999)]
    [InlineData(-1)]
    [InlineData(20)]
    public void A_stored_skin_outside_the_catalogue_shows_the_starter_and_the_shop_still_works(int stored)
    {
        var (g, store) = Start(s =>
        {
            s.SetInt("top0", 1);
            s.SetInt("TopKullanimda", stored);
        });
        var m = g.Shop;
        // The case 20 lies outside the catalogue only while it holds at most 20 skins, with 19 as
        // the last index. A longer catalogue needs another number in that case.
        Assert.True(m.toplar.Length <= 20);

        Assert.Same(m.toplar[0].texture, m.AnaTop!.Material.MainTex);
        Assert.Single(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(stored.ToString(CultureInfo.InvariantCulture)));
        // Showing the starter is only a fallback: the unknown number stays in the store until the
        // player chooses a skin.
        Assert.Equal(stored, store.GetInt("TopKullanimda"));

        List(g, store, 0, 0);
        Assert.All(m.Rows, r => Assert.False(r!.selected!.ActiveSelf));
        Assert.True(m.Rows[0]!.select!.ActiveSelf);

        m.Rows[0]!.button!.Click();
        Assert.Equal(0, store.GetInt("TopKullanimda"));
        Assert.True(m.Rows[0]!.selected!.ActiveSelf);
        Assert.False(m.popup!.ActiveSelf);
    }

    // The texture selector's choice (marker 1), whatever its number: the catalogue leaves the ball and the store alone.
    [Theory]
    [InlineData(999)]
    [InlineData(3)]
    [InlineData(9)]
    public void The_texture_selectors_choice_shows_no_row_in_use_and_choosing_from_the_catalogue_takes_over(int stored)
    {
        var (g, store) = Start(s =>
        {
            s.SetInt("top0", 1);
            // Owned, so a catalogue that took the number for its own would mark that row in use.
            s.SetInt("top" + stored.ToString(CultureInfo.InvariantCulture), 1);
            s.SetInt("top5", 1);
            s.SetInt("Toplar-0", 1);
            s.SetInt("TopKullanimda", stored);
            s.SetInt("TopKullanimda_Doku", 1);
        });
        var m = g.Shop;
        var selector = g.Gui.TopSecPanel!.GetComponent<ShopTabs>()!.selector!;
        // 999 has no entry in the selector's own list, so the ball falls back to its anaTop
        // texture; 3 and 9 are looked up in that list and not in the catalogue.
        Assert.Same(stored == 999 ? selector.anaTop : selector.Toplar[stored], m.AnaTop!.Material.MainTex);
        Assert.DoesNotContain(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning);
        AssertAngles(new Vector3(90, 0, 0), m.AnaTop.Transform);

        List(g, store, 98, 0);
        Assert.All(m.Rows, r => Assert.False(r!.selected!.ActiveSelf));
        Assert.True(m.Rows[0]!.select!.ActiveSelf && m.Rows[12]!.price!.GameObject.ActiveSelf);
        Assert.Equal(stored, store.GetInt("TopKullanimda"));
        Assert.Equal(1, store.GetInt("TopKullanimda_Doku"));

        // Skin 5 was stored as owned, so choosing it works with no gems. The marker has to go back
        // to 0 along with the new number, or the 5 would be read as the selector's choice.
        m.Rows[5]!.button!.Click();
        Assert.Equal(5, store.GetInt("TopKullanimda"));
        Assert.Equal(0, store.GetInt("TopKullanimda_Doku"));
        Assert.True(m.Rows[5]!.selected!.ActiveSelf);
        Assert.Same(m.toplar[5].texture, m.AnaTop.Material.MainTex);
    }
}
