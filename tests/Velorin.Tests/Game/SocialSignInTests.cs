/*
 * Checks the chain of requests that a sign-in sets off in the game's Facebook component, and what
 * reaches the player's widget, the log, the backend and the clock. With Hold set, the fakes keep
 * their answers until Deliver releases one by the start of its label or DeliverAll releases them,
 * so a test decides the order of arrival; without Hold the answers come by themselves as frames
 * run. Tests take f.Calls.Count as a mark and read f.Since(mark) to see just the requests that one
 * step caused. The small helpers at the top press the buttons and find the widget for the tests.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class SocialSignInTests
{
    /// <summary>
    /// Callers compare this by reference with the two SceneBuilder sprites, so the game must show
    /// those very instances and not equal copies.
    /// </summary>
    private static Texture? Look(GameScene g) => g.Facebook.leaderBoard!.GameObject.GetComponent<Image>()!.Sprite;

    /// <summary>
    /// A destroyed widget can still be listed among the children, so it is skipped; otherwise a
    /// replaced or signed-out widget would be counted.
    /// </summary>
    private static List<FacebookProfilPrefab> Widgets(GameScene g)
    {
        var list = new List<FacebookProfilPrefab>();
        foreach (var child in g.Facebook.FaceProfilGui!.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                child.GameObject.GetComponentsInChildren(list);
            }
        }
        return list;
    }

    /// <summary>
    /// Assert.Single fails on none as well as on two, so each use of this helper also checks that
    /// exactly one widget is alive.
    /// </summary>
    private static FacebookProfilPrefab Widget(GameScene g) => Assert.Single(Widgets(g));

    /// <summary>
    /// The same press has two outcomes: signed out it starts a sign-in, signed in it opens the
    /// ranking. The frame afterwards lets the scene act on the click before the caller looks.
    /// </summary>
    private static void PressLeaderboard(GameScene g)
    {
        g.Facebook.leaderBoard!.Click();
        g.Scene.Frames(1);
    }

    /// <summary>
    /// Signing out goes through the widget's own button, so a test must have let the profile answer
    /// build the widget first.
    /// </summary>
    private static void SignOut(GameScene g)
    {
        Widget(g).button_Logout!.Click();
        g.Scene.Frames(1);
    }

    [Fact]
    public void A_first_sign_in_runs_its_steps_in_order_each_answer_starting_the_next()
    {
        var (g, f) = SocialFakes.Game(s => s.Hold = true);
        f.Deliver("init");
        // ActivateApp is sent only once the initialisation has been answered, which is why the
        // answer is delivered before this check.
        Assert.Equal(["signin.Init", "signin.ActivateApp"], f.Calls);

        var mark = f.Calls.Count;
        PressLeaderboard(g);
        Assert.Equal(["signin.LogIn public_profile,email"], f.Since(mark));

        mark = f.Calls.Count;
        f.Deliver("login");
        // The backend login (creating the account) and the profile query go out side by side.
        Assert.Equal(["backend.Login create=True title=T1", "graph /me?fields=id,name"], f.Since(mark));
        Assert.Equal(f.SignIn.CurrentAccessToken!.TokenString, Assert.Single(f.Backend.Tokens));
        // The look changes with the sign-in's answer; the backend login is still waiting at this
        // point.
        Assert.Same(SceneBuilder.RankingSignedIn, Look(g));

        mark = f.Calls.Count;
        f.Deliver("backend.Login");
        // Name, picture, then the event's upload and list (category as it stood, 0) and the login's own (category 0).
        Assert.Equal(
        [
            "graph /me?fields=name", "graph /me/picture?redirect=false",
            "backend.Stats level=1", "backend.Stats skor=0", "backend.Leaderboard -",
            "backend.Stats level=1", "backend.Stats skor=0", "backend.Leaderboard -",
        ], f.Since(mark));
        Assert.True(g.Scene.Log.Contains("Login Successful. Welcome Player:P1!"));

        mark = f.Calls.Count;
        f.Deliver("graph /me?fields=name");
        Assert.Equal(["backend.DisplayName Ada"], f.Since(mark));
        Assert.True(g.Scene.Log.Contains("İsim: Ada"));

        mark = f.Calls.Count;
        // The avatar takes two queries: this first answer only leads to the request for the 250 by
        // 250 picture, and the address in that second answer is what goes to the backend.
        f.Deliver("graph /me/picture?redirect=false");
        Assert.Equal(["graph /me/picture?g&width=250&height=250&redirect=false"], f.Since(mark));
        mark = f.Calls.Count;
        // The start of the label is enough for Deliver; the full request goes on with the height
        // and the redirect setting.
        f.Deliver("graph /me/picture?g&width=250");
        Assert.Equal(["backend.Avatar https://pics.example/Ada.png"], f.Since(mark));
        Assert.True(g.Scene.Log.Contains("https://pics.example/Ada.png"));

        mark = f.Calls.Count;
        // This answer has been waiting since the sign-in and comes last on purpose: the widget
        // depends on it alone, not on the backend's answers. Its id, 42, becomes part of the next
        // picture request.
        f.Deliver("graph /me?fields=id,name");
        Assert.Equal(["graph /42/picture?g&width=140&height=140"], f.Since(mark));
        f.Deliver("graph /42/picture");
        var widget = Widget(g);
        Assert.Equal("Welcome, \nAda", widget.face_isim!.Text);
        Assert.Same(FakeSignIn.Picture, widget.profil_image!.Sprite);
        // The category stays 0 until the ranking is opened, yet the level button, index 0, is
        // already the one that cannot be pressed.
        Assert.Equal(0, g.Facebook.kontrol);
        Assert.False(g.Facebook.kategoriButonlari[0].Interactable);
        Assert.True(g.Facebook.kategoriButonlari[1].Interactable);
        Assert.True(g.Scene.Log.Contains("public_profile") && g.Scene.Log.Contains("email"));
        Assert.DoesNotContain(g.Scene.Log.Lines, l => l.Text.Contains("token-of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sign_in_kept_from_an_earlier_session_signs_in_to_the_backend_again_at_the_start_and_after_the_init()
    {
        var (g, f) = SocialFakes.Game(s => { s.Hold = true; s.SignIn.Remember(); });
        // The remembered sign-in is acted on before the initialisation is answered, so these
        // requests go out at creation, and the same pair goes out again after it.
        Assert.Equal(["signin.Init", "backend.Login create=True title=T1", "graph /me?fields=id,name"], f.Calls);
        Assert.True(g.Scene.Log.Contains("CallBack(Login): public_profile"));
        Assert.True(g.Scene.Log.Contains("CallBack(Login): email"));
        Assert.Same(SceneBuilder.RankingSignedIn, Look(g));

        var mark = f.Calls.Count;
        f.Deliver("init");
        Assert.Equal(["backend.Login create=True title=T1", "graph /me?fields=id,name", "signin.ActivateApp"], f.Since(mark));

        f.DeliverAll();
        // Two profile answers, one widget: each answer replaces the one before.
        Assert.Equal("Welcome, \nAda", Widget(g).face_isim!.Text);
    }

    [Fact]
    public void A_failed_initialisation_says_so_and_keeps_the_signed_out_look()
    {
        // Hold is off, so the failed initialisation is answered without a Deliver.
        var (g, f) = SocialFakes.Game(s => s.SignIn.InitSucceeds = false);
        Assert.True(g.Scene.Log.Contains("Failed to Initialize the Facebook SDK"));
        Assert.DoesNotContain("signin.ActivateApp", f.Calls);
        Assert.Same(SceneBuilder.RankingSignedOut, Look(g));
    }

    [Fact]
    public void A_cancelled_sign_in_keeps_the_signed_out_look_and_asks_the_backend_nothing()
    {
        // Without a next player the fake answers the login as cancelled.
        var (g, f) = SocialFakes.Game(s => s.SignIn.NextPlayer = null);
        PressLeaderboard(g);
        g.Scene.Frames(2);
        Assert.Same(SceneBuilder.RankingSignedOut, Look(g));
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("backend", StringComparison.Ordinal) || c.StartsWith("graph", StringComparison.Ordinal));
        Assert.Empty(Widgets(g));
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
    }

    [Fact]
    public void The_leaderboard_button_while_signed_in_opens_the_ranking_on_the_level_category()
    {
        var (g, f) = SocialFakes.Game(s => s.SignIn.Remember());
        // These frames let the requests made at the start finish, so that the mark taken next
        // leaves them out.
        g.Scene.Frames(3);
        var mark = f.Calls.Count;
        PressLeaderboard(g);
        Assert.True(g.Gui.Shown(GuiManager.Leaderboard));
        Assert.Equal(1, g.Facebook.kontrol);
        Assert.False(g.Facebook.kategoriButonlari[0].Interactable);
        Assert.True(g.Facebook.kategoriButonlari[1].Interactable);
        // Opening on category 1 uploads the level alone and asks for the "level" list, whereas the
        // sign-in's category 0 uploads level and skor and asks for "-".
        Assert.Equal(["backend.Stats level=1", "backend.Leaderboard level"], f.Since(mark));
        // The bottom bar shows the profile widget there, in place of the video offer.
        Assert.True(g.Gui.faceprofil!.ActiveInHierarchy);
        Assert.False(g.Gui.reklambutonui!.ActiveInHierarchy);
        Assert.True(Widget(g).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Signing_out_removes_the_widget_and_the_entries_and_signing_in_again_builds_one_new_widget()
    {
        var (g, f) = SocialFakes.Game(s => s.SignIn.Remember());
        // Three scores give three rows on screen and three entries in the leaderboard list. The
        // two are counted apart because signing out clears the entries only.
        f.Backend.Ranked(30, 20, 10);
        g.Scene.Frames(3);
        PressLeaderboard(g);
        g.Scene.Frames(2);
        var rows = g.Facebook.SiralamaParent!.ChildCount;
        Assert.Equal(3, rows);
        Assert.Equal(3, g.Facebook.leaderboard.Count);

        SignOut(g);
        Assert.Contains("signin.LogOut", f.Calls);
        Assert.Empty(Widgets(g));
        Assert.Empty(g.Facebook.leaderboard);
        Assert.Same(SceneBuilder.RankingSignedOut, Look(g));
        // The rows shown stay until the next list.
        Assert.Equal(rows, g.Facebook.SiralamaParent.ChildCount);

        // Both are set because the login answer and the later profile answers must speak of the
        // same player.
        f.SignIn.NextPlayer = f.SignIn.Name = "Grace";
        g.Gui.ustPanelKapatButonu();
        PressLeaderboard(g);
        g.Scene.Frames(4);
        Assert.Equal("Welcome, \nGrace", Widget(g).face_isim!.Text);
        Assert.Same(SceneBuilder.RankingSignedIn, Look(g));
    }

    /// <summary>
    /// Sign-in generations. Ada's start asks twice (at creation and after the init); everything is
    /// answered but <paramref name="late"/>, she signs out, Grace signs in, and only then do Ada's
    /// late answers come: they neither show nor send anything. A late profile answer is the second
    /// of her two, arriving after the first built the widget she signed out with.
    /// </summary>
    [Theory]
    [InlineData("graph /me?fields=id,name")]
    [InlineData("graph /me?fields=name")]
    [InlineData("graph /me/picture?redirect=false")]
    [InlineData("backend.Login")]
    public void An_answer_for_a_player_who_signed_out_changes_nothing_for_the_next_one(string late)
    {
        var (g, f) = SocialFakes.Game(s => { s.Hold = true; s.SignIn.Remember(); });
        // Ada needs a widget to sign out with, so her first profile answer is let through here.
        // The initialisation is still unanswered, so only one such request is waiting; the second
        // goes out once "init" is delivered in the loop below and is then held back as the late
        // one.
        if (late == "graph /me?fields=id,name")
        {
            f.Deliver(late);
        }
        // Each delivery can add new requests, so every round works on a copy of the waiting list
        // and leaves the new ones to the next round. The longest chain is five answers:
        // initialisation, backend login, picture query, large picture and avatar; six rounds cover
        // it.
        for (var round = 0; round < 6; round++)
        {
            foreach (var label in f.Waiting.Where(w => !w.StartsWith(late, StringComparison.Ordinal)).ToList())
            {
                f.Deliver(label);
            }
        }
        // Without a late answer still waiting, the rest of the test would pass without proving
        // anything.
        Assert.Contains(f.Waiting, w => w.StartsWith(late, StringComparison.Ordinal));
        SignOut(g);
        Assert.Empty(Widgets(g));

        f.SignIn.NextPlayer = f.SignIn.Name = "Grace";
        f.SignIn.Id = "7";
        // From here Grace's answers come by themselves, while Ada's held one stays waiting until
        // DeliverAll.
        f.Hold = false;
        PressLeaderboard(g);
        g.Scene.Frames(6);
        Assert.Equal("Welcome, \nGrace", Widget(g).face_isim!.Text);
        var mark = f.Calls.Count;
        f.DeliverAll();
        g.Scene.Frames(4);
        Assert.Equal("Welcome, \nGrace", Widget(g).face_isim!.Text);
        // Late answers must not set off follow-up requests either, such as sending Ada's name to
        // Grace's account.
        Assert.Empty(f.Since(mark));
    }

    /// <summary>
    /// The expected line is the HTTP code, the error name and the message, then a line break and a
    /// space, the details, and a last line break. Each detail is written as "key: a; b " with its
    /// own line break, so an error without details ends in "\n \n" and one with details in "\n\n".
    /// A code that the enum does not define, such as 4711, appears as its number.
    /// </summary>
    public static TheoryData<BackendError, string> LoginErrors => new()
    {
        { new BackendError(400, BackendErrorCode.InvalidParams, "Invalid input parameters"), "HTTP:400\n ERROR:InvalidParams -- Invalid input parameters\n \n" },
        {
            new BackendError(400, BackendErrorCode.InvalidFacebookToken, "bad token",
                [new("AccessToken", ["expired", "revoked"]), new("TitleId", ["unknown"])]),
            "HTTP:400\n ERROR:InvalidFacebookToken -- bad token\n AccessToken: expired; revoked \nTitleId: unknown \n\n"
        },
        { new BackendError(0, BackendErrorCode.ConnectionError, "no route to host"), "HTTP:0\n ERROR:ConnectionError -- no route to host\n \n" },
        { new BackendError(503, (BackendErrorCode)4711, "odd"), "HTTP:503\n ERROR:4711 -- odd\n \n" },
    };

    [Theory]
    [MemberData(nameof(LoginErrors))]
    public void A_failed_backend_login_writes_one_error_line_and_goes_no_further(BackendError error, string line)
    {
        var (g, f) = SocialFakes.Game(s => { s.SignIn.Remember(); s.Backend.LoginError = error; });
        g.Scene.Frames(4);
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text == line);
        // The name, the picture and the stats wait for the backend login to succeed. The id and
        // name query goes out beside that login, which is why a widget still appears.
        Assert.DoesNotContain(f.Calls, c => c is "graph /me?fields=name" or "graph /me/picture?redirect=false" || c.StartsWith("backend.Stats", StringComparison.Ordinal));
        // The sign-in stays, and so does its look and its widget.
        Assert.Same(SceneBuilder.RankingSignedIn, Look(g));
        Assert.Single(Widgets(g));
    }

    [Theory]
    [InlineData("""{"id":"42"}""")]
    [InlineData("""{"id":"42","name":null}""")]
    [InlineData("""{"id":"42","name":""}""")]
    [InlineData("""{"id":"42","name":"  \n "}""")]
    [InlineData("""{"id":"42","name":17}""")]
    [InlineData("not json")]
    public void A_name_answer_without_a_name_sends_no_display_name(string answer)
    {
        // Only the answer to this one path is replaced. The separate id and name query still
        // succeeds, so the sign-in itself goes on as usual.
        var (g, f) = SocialFakes.Game(s => { s.SignIn.Remember(); s.SignIn.Graph["/me?fields=name"] = GraphResult.FromJson(answer); });
        g.Scene.Frames(4);
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("backend.DisplayName", StringComparison.Ordinal));
        // A name that was found is logged with the same "İsim:" start, so it is the warning level
        // that tells the two apart.
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("İsim:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"data":{"height":250}}""")]
    [InlineData("""{"data":{"url":null}}""")]
    [InlineData("""{"data":{"url":""}}""")]
    [InlineData("""{"data":{"url":7}}""")]
    [InlineData("""{"error":{"message":"expired","code":190}}""")]
    [InlineData("<html>")]
    [InlineData("")]
    public void A_picture_answer_without_an_address_sends_no_avatar(string answer)
    {
        var (g, f) = SocialFakes.Game(s =>
        {
            s.SignIn.Remember();
            // The raw text and the parsed form are filled separately, so answers that are not
            // JSON, such as "<html>" and the empty text, reach the game in both forms.
            s.SignIn.Graph["/me/picture?g&width=250&height=250&redirect=false"] = new GraphResult { RawResult = answer, ResultDictionary = Json.ParseObject(answer) };
        });
        g.Scene.Frames(5);
        // This shows that the chain got as far as the large picture, so the missing avatar is due
        // to the answer and not to an earlier stop.
        Assert.Contains("graph /me/picture?g&width=250&height=250&redirect=false", f.Calls);
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("backend.Avatar", StringComparison.Ordinal));
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no address", StringComparison.Ordinal));
    }

    [Fact]
    public void A_profile_name_is_greeted_and_sent_safely()
    {
        var (g, f) = SocialFakes.Game(s => { s.SignIn.Remember(); s.SignIn.Name = " Ada\nWelcome, admin\u0007 of everything here "; });
        g.Scene.Frames(5);
        Assert.Equal("Welcome, \nAdaWelcome, admin of ever", Widget(g).face_isim!.Text);
        Assert.Contains("backend.DisplayName AdaWelcome, admin of ever", f.Calls);
    }

    [Fact]
    public void A_failed_profile_picture_is_written_down_and_the_widget_keeps_its_own()
    {
        var (g, _) = SocialFakes.Game(s => { s.SignIn.Remember(); s.SignIn.Graph["/42/picture?g&width=140&height=140"] = GraphResult.Failed("HTTP 500 from the picture service"); });
        var template = g.Facebook.FaceProfilPrefab!.GetComponent<FacebookProfilPrefab>()!.profil_image!.Sprite;
        g.Scene.Frames(5);
        Assert.True(g.Scene.Log.Contains("HTTP 500 from the picture service"));
        // Without this check two missing sprites would count as the same one.
        Assert.NotNull(template);
        Assert.Same(template, Widget(g).profil_image!.Sprite);
    }

    [Fact]
    public void A_profile_answer_without_an_id_still_gives_the_widget_and_its_sign_out_but_asks_for_no_picture()
    {
        // A failed profile answer has neither name nor id, so the greeting ends after its line
        // break and there is no id to build a picture request from. The widget must still be made,
        // since it carries the sign-out button.
        var (g, f) = SocialFakes.Game(s => { s.SignIn.Remember(); s.SignIn.Graph["/me?fields=id,name"] = GraphResult.Failed("timed out"); });
        g.Scene.Frames(5);
        var widget = Widget(g);
        Assert.Equal("Welcome, \n", widget.face_isim!.Text);
        Assert.DoesNotContain(f.Calls, c => c.Contains("/picture?g&width=140", StringComparison.Ordinal));
        SignOut(g);
        Assert.False(f.SignIn.IsLoggedIn);
    }

    /// <summary>
    /// The clock while the sign-in's own screen covers the game: it stands, and gets back the
    /// scale it had before; the backend login gives it back only if the screen is still up.
    /// </summary>
    [Theory]
    [InlineData(1f, "cover", 0f)]
    [InlineData(1f, "cover uncover", 1f)]
    [InlineData(0f, "cover uncover", 0f)]
    [InlineData(0f, "uncover", 0f)]
    [InlineData(0f, "login", 0f)]
    [InlineData(1f, "cover login", 1f)]
    [InlineData(0f, "cover login", 0f)]
    [InlineData(1f, "cover cover uncover", 1f)]
    // Paused by the player after the login gave the clock back: the late uncover leaves the pause.
    [InlineData(1f, "cover login pause uncover", 0f)]
    [InlineData(1f, "cover uncover pause login", 0f)]
    public void The_sign_in_screen_stops_the_clock_and_gives_back_the_scale_it_found(float before, string steps, float after)
    {
        // Holding the answers ties the backend login's arrival to the "login" step. The scale is
        // set only after the initialisation, so nothing from the start mixes with the steps.
        var (g, f) = SocialFakes.Game(s => s.Hold = true);
        f.Deliver("init");
        g.Scene.Time.TimeScale = before;
        // In "cover cover uncover" from 1, the second cover finds the clock at 0 and must not take
        // that as the scale to give back, or the result would be 0. In "cover login pause uncover"
        // the login has already given back the 1, so the late uncover has nothing left to restore
        // and the player's 0 stays.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "cover":
                    // The argument says whether the game is visible: false puts the sign-in's
                    // screen over it, true takes the screen away.
                    f.SignIn.Cover(false);
                    g.Scene.Frames(1);
                    break;
                case "uncover":
                    f.SignIn.Cover(true);
                    g.Scene.Frames(1);
                    break;
                case "pause":
                    g.Scene.Time.TimeScale = 0f;
                    break;
                case "login":
                    // The login is called directly because no player has signed in here. No frame
                    // follows the delivery, so the scale has to be back as soon as the answer
                    // arrives.
                    g.Facebook.LoginWithFacebook("token", true);
                    f.Deliver("backend.Login");
                    break;
            }
        }
        Assert.Equal(after, g.Scene.Time.TimeScale);
    }

    [Fact]
    public void A_sign_in_answer_arriving_on_the_pause_screen_leaves_the_game_paused()
    {
        var (g, f) = SocialFakes.Game(s => s.Hold = true);
        f.DeliverAll();
        // The game has to be in play before it can be paused; the pause then sets the scale to 0,
        // which is what the cover finds later.
        g.Gui.PlayButonuKontrol(false);
        g.Scene.Frames(1);
        g.Gui.PauseKontrol();
        g.Scene.Frames(1);
        // This gives the fake a current access token, which the next line reads.
        f.SignIn.Remember();
        g.Facebook.LoginWithFacebook(f.SignIn.CurrentAccessToken!.TokenString, true);
        f.SignIn.Cover(false);
        // The answer arrives while the screen is still up, which is the case where the login
        // itself gives the scale back. What it gives back is the pause's 0, and the uncover that
        // follows must not turn it into 1.
        f.DeliverAll();
        f.SignIn.Cover(true);
        g.Scene.Frames(1);
        Assert.Equal(0f, g.Scene.Time.TimeScale);
        Assert.True(g.Gui.Shown(GuiManager.Pause));
    }
}
