/*
 * Runs the built game scene without a display, against fake sign-in and backend services, and
 * checks its social parts: the leaderboard button, the ranking panel and what the autoplayer does
 * with both. SocialFakes.Game returns the game with its fakes, and its callback sets the fakes up
 * in time for the scene's start. The fakes write the requests they receive into f.Calls, so a test
 * proves silence or a single request by looking at that list. The layout tests read the scene as
 * built, while the autoplayer tests run it frame by frame.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class SocialSceneTests
{
    /// <summary>
    /// The labels are collected at the call, but their texts are read only when the result is
    /// enumerated.
    /// </summary>
    private static IEnumerable<string> Texts(GameObject root)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        return labels.Select(l => l.Text);
    }

    [Fact]
    public void Without_a_sign_in_there_is_no_leaderboard_button_and_nothing_is_asked()
    {
        // This game is built without the social fakes, so the button must hide both when no
        // sign-in is set up and, below, when one reports itself unavailable.
        var plain = TestScenes.Game();
        plain.Scene.Frames(1);
        Assert.False(plain.Facebook.leaderBoard!.GameObject.ActiveSelf);

        var (g, f) = SocialFakes.Game(s => s.SignIn.IsAvailable = false);
        Assert.False(g.Facebook.leaderBoard!.GameObject.ActiveSelf);
        // Even the initialisation request counts as a call, so an unavailable sign-in must not be
        // started at all.
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void The_leaderboard_button_sits_between_the_shop_and_the_settings_in_its_signed_out_look()
    {
        var (g, _) = SocialFakes.Game();
        var button = g.Facebook.leaderBoard!;
        var menu = g.Gui.Paneller[GuiManager.MainMenu];
        Assert.True(button.IsActiveAndEnabled);
        Assert.Same(menu.Transform, button.Transform.Parent);
        var buttons = new List<Button>();
        menu.GetComponentsInChildren(buttons);
        // Single also fails on a missing or doubled button name.
        var shop = buttons.Single(b => b.Name == "Shop Button").CanvasRect;
        var settings = buttons.Single(b => b.Name == "Settings Button").CanvasRect;
        var rect = button.CanvasRect;
        Assert.Equal(shop.Center.Y, rect.Center.Y);
        Assert.Equal(shop.Width, rect.Width);
        // Both comparisons are strict, so edges that merely touch the neighbours fail too.
        Assert.True(rect.X > shop.X + shop.Width && rect.X + rect.Width < settings.X);
        Assert.Equal("RANKING", button.Caption!.Text);
        Assert.Same(SceneBuilder.RankingSignedOut, button.GameObject.GetComponent<Image>()!.Sprite);
        // Asking the UI which control lies at the centre shows that nothing covers the button
        // there.
        Assert.Same(g.Scene.Ui.ControlAt(rect.Center), button);
        // Two looks that differ where the sign-in badge is.
        Assert.NotEqual(SceneBuilder.RankingSignedIn.Pixels, SceneBuilder.RankingSignedOut.Pixels);
    }

    [Fact]
    public void The_ranking_panel_holds_the_list_the_spinner_and_the_error_and_no_sign_in_invitation()
    {
        var (g, _) = SocialFakes.Game();
        var panel = g.Gui.Paneller[GuiManager.Leaderboard];
        var face = g.Facebook;
        Assert.Equal("Ranking List", face.SiralamaParent!.GameObject.Name);
        // The list sits two levels down: panel, then rankingView, then the list.
        Assert.Same(panel.Transform, face.SiralamaParent.Parent!.Parent);
        Assert.Same(face.rankingView!.Transform, face.SiralamaParent.Parent);
        Assert.Equal(0, face.SiralamaParent.ChildCount);
        Assert.False(face.LoadingGui!.ActiveSelf);
        Assert.False(face.hataResmi!.ActiveSelf);
        // The error is inactive at this point, so the label search has to reach into inactive
        // objects.
        Assert.Contains("Could not load the ranking", Texts(face.hataResmi));
        Assert.Equal(["LEVEL", "SCORE"], face.kategoriButonlari.Select(b => b.Caption!.Text));
        Assert.DoesNotContain(Texts(panel), t => t.Contains("Sign in", StringComparison.OrdinalIgnoreCase));
        Assert.True(face.FacebookSiralamaPrefab!.GameObject.IsTemplate);
        Assert.True(face.FaceProfilPrefab!.IsTemplate);
        Assert.Same(g.Gui.faceprofil!.Transform, face.FaceProfilGui!.Parent);
        Assert.DoesNotContain("Guest", Texts(g.Gui.faceprofil));
        Assert.Same(face, g.Player.face_manager);
    }

    [Fact]
    public void The_autoplayer_signs_in_once_gives_its_name_reads_the_ranking_once_and_plays_on()
    {
        var (g, f) = SocialFakes.Game(s => { s.SignIn.AsksName = true; s.Backend.Ranked(40, 30, 20); });
        var player = new AutoPlayer(g);
        var host = new HeadlessHost(g.Scene) { BeforeUpdate = player.Feed };
        // The ranking is open for only part of the run, so its showing is gathered frame by frame;
        // after the loop it must be closed again.
        var rankingSeen = false;
        for (var i = 0; i < 60 * 60; i++)
        {
            host.Frame();
            rankingSeen |= g.Gui.Shown(GuiManager.Leaderboard);
        }
        Assert.Equal(1, f.Calls.Count(c => c.StartsWith("signin.LogIn", StringComparison.Ordinal)));
        Assert.Equal(["card Autoplay"], f.Calls.Where(c => c.StartsWith("card", StringComparison.Ordinal)));
        Assert.True(f.SignIn.IsLoggedIn);
        Assert.True(rankingSeen);
        // The match is on the whole text because a sign-in asks for a list of its own,
        // "backend.Leaderboard -", which must not be counted here.
        Assert.Equal(1, f.Calls.Count(c => c == "backend.Leaderboard level"));
        Assert.False(g.Gui.Shown(GuiManager.Leaderboard));
        Assert.True(g.Player.targetpos_fix >= 3, $"{g.Player.targetpos_fix} parts played");
        Assert.Contains(f.Calls, c => c.StartsWith("backend.Stats level=", StringComparison.Ordinal));
        Assert.Equal(1f, g.Scene.Time.TimeScale);
    }

    [Fact]
    public void The_autoplayer_leaves_an_unavailable_sign_in_alone()
    {
        var (g, f) = SocialFakes.Game(s => { s.SignIn.AsksName = true; s.SignIn.IsAvailable = false; });
        var player = new AutoPlayer(g);
        var host = new HeadlessHost(g.Scene) { BeforeUpdate = player.Feed };
        host.RunFor(30);
        // AsksName is on as well, so the empty list also rules out a name card being shown without
        // a sign-in.
        Assert.Empty(f.Calls);
        Assert.True(g.Player.targetpos_fix >= 2, $"{g.Player.targetpos_fix} parts played");
    }
}
