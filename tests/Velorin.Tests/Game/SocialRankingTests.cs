/*
 * Tests the ranking panel against recording fakes: which statistics are uploaded, what is queried,
 * how an answer becomes rows, and what happens when answers fail, come late or arrive out of
 * order. SignedIn starts a game with a remembered sign-in and lets start-up finish; a test then
 * notes the length of the call journal and compares only the calls made after it. Choose picks a
 * category and runs frames, since an answer arrives a frame after its call. Setting Hold keeps
 * answers back until Deliver or DeliverAll, which is how the loading state and overtaken queries
 * are staged.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class SocialRankingTests
{
    /// <summary>Signed in from an earlier session, every start-up answer in, on the main menu.</summary>
    private static (GameScene G, SocialFakes F) SignedIn(Action<SocialFakes>? setup = null, SettingsStore? store = null)
    {
        // Remember runs before the test's own setup, so setup can still change the sign-in, and
        // both run before the game is built.
        var (g, f) = SocialFakes.Game(s => { s.SignIn.Remember(); setup?.Invoke(s); }, store);
        // Each answer takes a frame, and a call made from an answer takes another. The extra
        // frames let that chain run out, so no start-up call lands after a test's mark and no
        // start-up answer is caught by Hold.
        g.Scene.Frames(4);
        return (g, f);
    }

    /// <summary>
    /// Reads the rows from the list's parent in child order, which is the order shown. Destroyed
    /// rows are skipped because they may still hang under the parent, and so are children that are
    /// not rows.
    /// </summary>
    private static List<FacebookSiralamaPrefab> Rows(GameScene g)
    {
        var rows = new List<FacebookSiralamaPrefab>();
        foreach (var child in g.Facebook.SiralamaParent!.Children)
        {
            if (!child.GameObject.IsDestroyed && child.GameObject.GetComponent<FacebookSiralamaPrefab>() is { } row)
            {
                rows.Add(row);
            }
        }
        return rows;
    }

    /// <summary>
    /// Two frames bring in the answer and let what follows from it happen. Tests with Hold set pass
    /// 1, since nothing arrives until they deliver it.
    /// </summary>
    private static void Choose(GameScene g, int category, int frames = 2)
    {
        g.Facebook.KategoriButonKontrol(category);
        g.Scene.Frames(frames);
    }

    private static bool Shows(GameObject? o) => o!.ActiveSelf;

    [Theory]
    [InlineData(0, new[] { "backend.Stats level=10", "backend.Stats skor=12345" })]
    [InlineData(1, new[] { "backend.Stats level=10" })]
    [InlineData(2, new[] { "backend.Stats skor=12345" })]
    [InlineData(3, new string[0])]
    [InlineData(-1, new string[0])]
    public void An_upload_sends_the_statistics_of_its_category_as_stored_now(int kontrol, string[] expected)
    {
        // The values are stored after sign-in, so an upload that reused numbers read at start-up
        // would fail. The stored level counts from 0, hence 9 goes out as 10, while the score goes
        // out as stored.
        var (g, f) = SignedIn();
        g.Scene.Settings.SetInt("level", 9);
        g.Scene.Settings.SetInt("YuksekSkor", 12345);
        g.Facebook.kontrol = kontrol;
        var mark = f.Calls.Count;
        g.Facebook.kaydet();
        Assert.Equal(expected, f.Since(mark));
    }

    /// <summary>
    /// The upload adds 1 to the stored level. int.MaxValue + 1 would wrap to -2147483648, so the
    /// sum has to stop at 2147483647; at the other end -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, "backend.Stats level=2147483647")]
    [InlineData(-1, "backend.Stats level=0")]
    public void A_stored_level_at_the_ends_of_the_range_uploads_without_wrapping(int stored, string expected)
    {
        var (g, f) = SignedIn();
        g.Scene.Settings.SetInt("level", stored);
        g.Facebook.kontrol = 1;
        var mark = f.Calls.Count;
        g.Facebook.kaydet();
        Assert.Equal([expected], f.Since(mark));
    }

    [Fact]
    public void Finishing_a_part_uploads_only_the_level_and_a_new_best_only_the_score()
    {
        var (g, f) = SignedIn();
        var run = new RunDriver(g);
        var mark = f.Calls.Count;
        run.ClearPart();
        // Clearing a part may put other calls in the journal, so only those to the backend are
        // compared. level=1 comes from a stored 0: one finished part has not raised the stored
        // level by the time of this upload.
        Assert.Equal(["backend.Stats level=1"], f.Since(mark).Where(c => c.StartsWith("backend", StringComparison.Ordinal)));
        // The upload is steered through kontrol, which keeps its value afterwards: 1 after a
        // finished part, 2 after a new best.
        Assert.Equal(1, g.Facebook.kontrol);

        g.Player.skor = 500;
        mark = f.Calls.Count;
        g.Player.SkorKontrol();
        Assert.Equal(["backend.Stats skor=500"], f.Since(mark));
        Assert.Equal(2, g.Facebook.kontrol);

        // The same score again is no record: nothing goes.
        mark = f.Calls.Count;
        g.Player.SkorKontrol();
        Assert.Empty(f.Since(mark));
    }

    [Fact]
    public void Signed_out_nothing_is_uploaded_or_asked_and_the_panel_keeps_what_it_shows()
    {
        var (g, f) = SocialFakes.Game();
        var mark = f.Calls.Count;
        g.Player.skor = 500;
        g.Player.SkorKontrol();
        g.Facebook.KategoriButonKontrol(2);
        Assert.Empty(f.Since(mark));
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Kayıt Edilemedi! ( Facebook Henüz Giriş Yapmadınız, lütfen giriş yapın.");
        // Being signed out stops only the upload; the best score is still kept in the local
        // settings.
        Assert.Equal(500, g.Scene.Settings.GetInt("YuksekSkor"));
        // With nothing asked, no answer would come to end a spinner, so it must not be started.
        Assert.False(Shows(g.Facebook.LoadingGui));
    }

    [Fact]
    public void The_score_category_lists_the_answer_in_its_order_with_ranks_from_one_and_grouped_values()
    {
        using var _ = TestCulture.Use("en-US");
        var (g, f) = SignedIn(s => s.Backend.Ranked(12345, 900, 7));
        var mark = f.Calls.Count;
        Choose(g, 2);
        // The upload goes first, so the player's newest value is sent before the list is asked
        // for. Take(2) leaves out the picture downloads that the rows start afterwards.
        Assert.Equal(["backend.Stats skor=0", "backend.Leaderboard skor"], f.Since(mark).Take(2));
        var query = f.Backend.Queries[^1];
        Assert.Equal(new LeaderboardRequest("skor", 0, 50, ShowAvatarUrl: true, ShowDisplayName: true), query);
        var rows = Rows(g);
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.sayar!.Text));
        Assert.Equal(["P1", "P2", "P3"], rows.Select(r => r.isim!.Text));
        Assert.Equal(["SCORE: 12,345", "SCORE: 900", "SCORE: 7"], rows.Select(r => r.skor!.Text));
        // Stacked down from the list's place at a fixed pitch.
        Assert.Equal([60f, 180f, 300f], rows.Select(r => r.Transform.LocalPosition.Y));
        // The buttons are indexed by category minus one, so index 1 is category 2. The chosen one
        // cannot be clicked again.
        Assert.False(g.Facebook.kategoriButonlari[1].Interactable);
        Assert.True(g.Facebook.kategoriButonlari[0].Interactable);
        Assert.Equal(3, g.Facebook.leaderboard.Count);
    }

    [Fact]
    public void A_long_list_scrolls_to_its_last_row_and_each_new_list_starts_at_the_top()
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked([.. Enumerable.Range(1, 30).Reverse()]));
        Choose(g, 1);
        var view = g.Facebook.rankingView!;
        Assert.Equal(30, Rows(g).Count);
        // The whole list is within reach and no further: the last row's foot at the viewport's.
        Assert.Equal(30 * g.Facebook.rowPitch - view.Size.Y, view.MaxOffset);
        view.ScrollTo(float.MaxValue);
        var last = Rows(g)[^1].GameObject.GetComponent<Image>()!.CanvasRect;
        // The gap between the last row's foot and the viewport's must not be negative, which would
        // cut the row off, nor larger than one pitch, which would be scrolling past the end.
        Assert.InRange(view.CanvasRect.Y + view.CanvasRect.Height - (last.Y + last.Height), 0f, g.Facebook.rowPitch);

        Choose(g, 2);
        Assert.Equal(0f, view.Offset);
        f.Backend.Entries.Clear();
        Choose(g, 1);
        // Without rows, content less viewport would be negative; the furthest offset has to stop
        // at 0.
        Assert.Equal(0f, view.MaxOffset);
    }

    [Fact]
    public void The_level_category_labels_its_values_and_ranks_come_from_the_positions()
    {
        using var _ = TestCulture.Use("de-DE");
        var (g, f) = SignedIn();
        // The second entry holds position 41 and must show 42, which a count of the rows would
        // make 2. One entry has no profile and the other a profile without a picture address; both
        // still get a row.
        f.Backend.Entries.AddRange(
        [
            new LeaderboardEntry("a", "Ada", 1200, 0, null),
            new LeaderboardEntry("b", "Bo", 3, 41, new PlayerProfile("b", "Bo", null)),
        ]);
        Choose(g, 1);
        var rows = Rows(g);
        Assert.Equal(["1", "42"], rows.Select(r => r.sayar!.Text));
        // Ranking values are grouped by the current culture, so German gives 1.200 where en-US
        // would give 1,200.
        Assert.Equal(["LEVEL: 1.200", "LEVEL: 3"], rows.Select(r => r.skor!.Text));
        Assert.Equal("level", f.Backend.Queries[^1].StatisticName);
    }

    [Fact]
    public void Choosing_the_same_category_twice_rebuilds_the_list_from_scratch()
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked(5, 4, 3));
        Choose(g, 2);
        Choose(g, 2);
        Assert.Equal(3, Rows(g).Count);
        // Rows and entry list are both replaced by the second answer; appending would leave 6.
        Assert.Equal(3, g.Facebook.leaderboard.Count);
    }

    [Fact]
    public void A_category_outside_the_three_changes_nothing_and_sends_nothing()
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked(5, 4));
        Choose(g, 2);
        var rows = Rows(g);
        var mark = f.Calls.Count;
        Choose(g, 5);
        Assert.Empty(f.Since(mark));
        Assert.Equal(2, g.Facebook.kontrol);
        // The row components themselves are compared, so a list rebuilt with the same texts would
        // not pass as unchanged.
        Assert.Equal(rows, Rows(g));
        Assert.False(g.Facebook.kategoriButonlari[1].Interactable);
    }

    [Fact]
    public void Category_zero_asks_for_no_statistic_and_leaves_the_value_labels_as_the_template_has_them()
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked(5, 4));
        var template = g.Facebook.FacebookSiralamaPrefab!.skor!.Text;
        Choose(g, 0);
        Assert.Null(f.Backend.Queries[^1].StatisticName);
        Assert.All(Rows(g), r => Assert.Equal(template, r.skor!.Text));
        // Assert.All also passes on an empty list, so this count is what gives the label check its
        // meaning.
        Assert.Equal(2, Rows(g).Count);
    }

    [Fact]
    public void The_category_buttons_choose_through_the_panel_and_the_chosen_one_reads_as_selected()
    {
        var (g, f) = SignedIn();
        g.Facebook.FaceLogin();
        g.Scene.Frames(2);
        var (level, score) = (g.Facebook.kategoriButonlari[0], g.Facebook.kategoriButonlari[1]);
        var mark = f.Calls.Count;
        // Clicking the buttons, where other tests call KategoriButonKontrol directly, also covers
        // their wiring to the panel.
        score.Click();
        g.Scene.Frames(2);
        Assert.Equal(2, g.Facebook.kontrol);
        Assert.Contains("backend.Leaderboard skor", f.Since(mark));
        Assert.False(score.Interactable);
        Assert.True(level.Interactable);
        // The chosen one is filled; the other is pale, and its caption fainter.
        var face = (Button b) => b.GameObject.GetComponent<SelectedLook>()!.face!.Color;
        Assert.NotEqual(face(level), face(score));
        Assert.Equal(UiKit.Sky, face(score));
        level.Click();
        g.Scene.Frames(2);
        Assert.Equal(1, g.Facebook.kontrol);
        Assert.Equal(UiKit.Sky, face(level));
    }

    [Fact]
    public void A_failed_query_shows_the_error_picture_and_ends_the_spinner_instead_of_an_empty_list()
    {
        var (g, f) = SignedIn(s => s.Backend.LeaderboardError = new BackendError(429, BackendErrorCode.APIClientRequestRateLimitExceeded, "slow down"));
        // Hold is set only after sign-in, so the start-up answers are in and just the answers to
        // this choice wait.
        f.Hold = true;
        Choose(g, 2, frames: 1);
        Assert.True(Shows(g.Facebook.LoadingGui));
        Assert.False(Shows(g.Facebook.hataResmi));
        // Only the failed query is answered and the upload's answer is still held, so the query's
        // error must end the spinner by itself.
        f.Deliver("backend.Leaderboard");
        Assert.False(Shows(g.Facebook.LoadingGui));
        Assert.True(Shows(g.Facebook.hataResmi));
        Assert.Empty(Rows(g));
        Assert.Contains(g.Scene.Log.Lines, l => l.Text.Contains("The ranking could not be loaded: slow down", StringComparison.Ordinal));

        // The next choice starts clean.
        f.Backend.LeaderboardError = null;
        f.Backend.Ranked(1);
        Choose(g, 1, frames: 1);
        // The new answers are still held, so the error picture has to go at the moment of choosing
        // and not when a list arrives.
        Assert.False(Shows(g.Facebook.hataResmi));
        f.DeliverAll();
        Assert.Single(Rows(g));
        Assert.False(Shows(g.Facebook.hataResmi));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void With_no_upload_answering_the_list_s_answer_still_ends_the_spinner(int kontrol)
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked(3));
        f.Hold = true;
        g.Facebook.kontrol = kontrol;
        g.Facebook.PlayFabSkorKaydet();
        g.Scene.Frames(1);
        Assert.True(Shows(g.Facebook.LoadingGui));
        // Only the list's answer is delivered. A spinner that waited for an upload's answer as
        // well would keep turning here.
        f.Deliver("backend.Leaderboard");
        Assert.False(Shows(g.Facebook.LoadingGui));
        Assert.Single(Rows(g));
    }

    [Fact]
    public void A_failed_upload_shows_the_error_picture_and_writes_the_report()
    {
        var (g, f) = SignedIn(s => s.Backend.StatsError = new BackendError(403, BackendErrorCode.APINotEnabledForGameClientAccess, "Clients may not post statistics",
            [new("Statistics", ["level"])]));
        f.Hold = true;
        Choose(g, 1, frames: 1);
        // The list's answer is still held, so the picture and the end of the spinner come from the
        // failed upload alone.
        f.Deliver("backend.Stats");
        Assert.True(Shows(g.Facebook.hataResmi));
        Assert.False(Shows(g.Facebook.LoadingGui));
        // The report is the message followed by a line for each field with its details, here
        // Statistics with the one detail level.
        Assert.True(g.Scene.Log.Contains("Clients may not post statistics\nStatistics: level"));
    }

    [Fact]
    public void The_answer_to_a_query_overtaken_by_a_newer_one_adds_no_second_list()
    {
        var (g, f) = SignedIn();
        f.Hold = true;
        // The fake copies its entries when a query is made, so the level query keeps 9 and 8
        // although the next ranking replaces them before any answer is delivered.
        f.Backend.Ranked(9, 8);
        Choose(g, 1, frames: 1);
        f.Backend.Ranked(700, 600, 500);
        Choose(g, 2, frames: 1);
        // The score list comes first, then the level list it overtook.
        f.Deliver("backend.Leaderboard skor");
        // This late answer belongs to a category no longer chosen and must be dropped. Adding it
        // would give five rows, and letting it replace the list would show levels under the score
        // category.
        f.Deliver("backend.Leaderboard level");
        f.DeliverAll();
        Assert.Equal(["SCORE: 700", "SCORE: 600", "SCORE: 500"], Rows(g).Select(r => r.skor!.Text));
        Assert.Equal([700, 600, 500], g.Facebook.leaderboard.Select(e => e.StatValue));
    }

    [Fact]
    public void A_list_answer_after_sign_out_refills_nothing_and_the_spinner_ends()
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked(3, 2));
        g.Facebook.FaceLogin();
        g.Scene.Frames(2);
        f.Hold = true;
        Choose(g, 2, frames: 1);
        var widget = g.Facebook.FaceProfilGui!.GetChild(0).GameObject.GetComponent<FacebookProfilPrefab>()!;
        widget.button_Logout!.Click();
        g.Scene.Frames(1);
        // The query is still unanswered, so signing out itself has to end the spinner. The late
        // answer delivered next must then fill neither the rows nor the entry list.
        Assert.False(Shows(g.Facebook.LoadingGui));
        f.DeliverAll();
        Assert.Empty(g.Facebook.leaderboard);
        Assert.Empty(Rows(g));
    }

    [Fact]
    public void Names_in_the_rows_are_shown_safely()
    {
        var (g, f) = SignedIn();
        f.Backend.Entries.Add(new LeaderboardEntry("x", "\u0007Ada\r\n\tLovelace of the long name club ", 1, 0, null));
        f.Backend.Entries.Add(new LeaderboardEntry("y", null, 1, 1, null));
        Choose(g, 1);
        // Control characters are dropped with no space put in their place, which joins Ada and
        // Lovelace, and the rest is cut to 25 characters. A missing name becomes empty text, and
        // its row still appears.
        Assert.Equal(["AdaLovelace of the long n", ""], Rows(g).Select(r => r.isim!.Text));
    }

    /// <summary>
    /// A row's picture: an address is handed to the downloads (which fetch only http and https,
    /// or draw a local profile's own) and ends its spinner; without one, nothing is asked and the
    /// template's picture stays; a failed download keeps that picture too, writes why and ends the
    /// spinner rather than leave it turning for ever.
    /// </summary>
    [Theory]
    [InlineData("https://pics.example/ok.png", true, true)]
    [InlineData("https://pics.example/missing.png", true, false)]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("  ", false, false)]
    public void A_row_s_picture_is_asked_for_only_with_an_address(string? avatar, bool downloads, bool arrives)
    {
        var (g, f) = SignedIn(s => s.Textures.Failing.Add("https://pics.example/missing.png"));
        f.Backend.Entries.Add(new LeaderboardEntry("x", "Ada", 1, 0, new PlayerProfile("x", "Ada", avatar)));
        var placeholder = g.Facebook.FacebookSiralamaPrefab!.profil_resim!.Texture;
        // Holding the answers splits the list's arrival from the picture's, so the row can be
        // checked while its download is still running.
        f.Hold = true;
        Choose(g, 1, frames: 1);
        f.Deliver("backend.Leaderboard");
        var row = Assert.Single(Rows(g));
        // A null address joins as empty text, so for null this looks for a bare "textures.Get "
        // and would catch a download started without an address.
        Assert.Equal(downloads, f.Calls.Contains("textures.Get " + avatar));
        Assert.Equal(downloads, Shows(row.prof_loading));
        f.DeliverAll();
        g.Scene.Frames(2);
        Assert.False(Shows(row.prof_loading));
        Assert.Same(arrives ? FakeWebTextures.Avatar : placeholder, row.profil_resim!.Texture);
        // Without this, a template that had no picture would let the comparison above pass as null
        // against null.
        Assert.NotNull(placeholder);
        // The status line may be logged only for the address set to fail, not for a picture that
        // arrived or was never asked for.
        Assert.Equal(downloads && !arrives, g.Scene.Log.Contains("HTTP/1.1 404 Not Found"));
    }

    [Fact]
    public void A_download_that_ends_after_a_newer_list_never_touches_the_old_row()
    {
        var (g, f) = SignedIn(s => s.Backend.Ranked(5));
        f.Hold = true;
        Choose(g, 1, frames: 1);
        f.Deliver("backend.Leaderboard");
        var old = Assert.Single(Rows(g));
        var before = old.profil_resim!.Texture;
        // This choice destroys the old row while its download is still held; the new list has not
        // been answered yet, so the only held download is the old row's.
        Choose(g, 2, frames: 1);
        f.Deliver("textures.Get");
        g.Scene.Frames(2);
        Assert.True(old.GameObject.IsDestroyed);
        Assert.Same(before, old.profil_resim.Texture);
        // The spinner was on when the row was destroyed. Finding it still on shows that the
        // finished download left the old row alone altogether, not just its picture.
        Assert.True(Shows(old.prof_loading));

        f.DeliverAll();
        var fresh = Assert.Single(Rows(g));
        Assert.Same(FakeWebTextures.Avatar, fresh.profil_resim!.Texture);
    }
}
