/*
 * Tests the sign-in card, LocalSignIn, LocalAvatars and EmbeddedBackend together in one empty
 * scene, with their files in a temporary folder. Callbacks arrive while the scene steps, so
 * nothing happens until a test runs a frame: Frame, Click, Type and Press drive the card, Graph
 * waits one frame for its answer, and Await pumps frames until the backend replies. SignIn and
 * Backend build the objects under test over the shared folder, so building a second one on the
 * same files plays the part of a restart. Dispose closes the backends before it deletes the
 * folder.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velorin.Engine;
using Velorin.Social;
using Velorin.Social.Embedded;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Social;

/// <summary>The sign-in card, the local sign-in with its Graph answers and avatars, and the SQLite backend.</summary>
public sealed class EmbeddedTests : IDisposable
{
    /// <summary>
    /// SignInAs is given no permissions, yet the profile test expects exactly these two on its
    /// token, so the list must match what a local sign-in grants.
    /// </summary>
    private static readonly string[] Requested = ["public_profile", "email"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder, scene, card and log
    /// start empty each time and warning counts begin at zero.
    /// </summary>
    private readonly string dir = Executable.TempDir();
    private readonly Scene scene = TestScenes.Empty();
    private readonly SignInCard card;
    /// <summary>
    /// Backends to close at the end of the test, filled by Backend.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public EmbeddedTests() => card = new SignInCard(scene);

    /// <summary>
    /// Order matters: backends first, then the SQLite connection pools, which can keep the database
    /// file open after a connection is closed. Windows does not delete a file that is open, so the
    /// folder goes last.
    /// </summary>
    public void Dispose()
    {
        foreach (var o in owned)
        {
            o.Dispose();
        }
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private string SignInFile => Path.Combine(dir, LocalSignIn.FileName);
    private string DbPath => Path.Combine(dir, EmbeddedBackend.FileName);
    private Log Log => scene.Log;

    /// <summary>
    /// Tests count warnings rather than look for one, so that a warning given twice fails as well.
    /// </summary>
    private int Warnings(string containing) => Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal));

    /// <summary>
    /// Runs Init but no frame, so a profile remembered on disk is not signed in yet when this
    /// returns. The hides list collects the flags of Init's second callback: false when the card
    /// comes up, true when it has gone.
    /// </summary>
    private LocalSignIn SignIn(string? folder = null, List<bool>? hides = null)
    {
        var s = new LocalSignIn(scene, folder ?? dir, Log, card);
        s.Init(() => { }, shown => hides?.Add(shown));
        return s;
    }

    // ---- driving the card as a player would ----

    private void Frame() => scene.Step(TestScenes.Frame);

    /// <summary>
    /// Throws with the part's name, so a missing button shows up as what it is and not as a null
    /// reference further on.
    /// </summary>
    private GameObject Part(string name) => scene.Find(name) ?? throw new InvalidOperationException($"'{name}' is not showing");

    /// <summary>
    /// Press and release need a frame each, at the same point, for the button to see a whole click.
    /// The press alone already moves focus away from a text field, which the cancel test relies on.
    /// </summary>
    private void Click(string name)
    {
        var at = Part(name).GetComponent<Button>()!.CanvasRect.Center;
        scene.Input.AddTouch(new Touch(0, TouchPhase.Began, at));
        Frame();
        scene.Input.AddTouch(new Touch(0, TouchPhase.Ended, at));
        Frame();
    }

    /// <summary>
    /// All characters are queued first and reach the focused field in a single frame.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text)
        {
            scene.Input.Type(c);
        }
        Frame();
    }

    /// <summary>
    /// Enter has to be sent both as a key and as a character; the other keys are sent as a key
    /// only.
    /// </summary>
    private void Press(Key key)
    {
        scene.Input.PressKey(key);
        if (key == Key.Enter)
        {
            scene.Input.Type('\n'); // as the window's keyboard gives it
        }
        Frame();
    }

    /// <summary>
    /// Looked up on each use, since the field can only be found while the card shows it.
    /// </summary>
    private InputField Field => Part(SignInCard.NameFieldName).GetComponent<InputField>()!;

    /// <summary>
    /// The field keeps its text and its focus after the refusal, so "Al" and then "ice " make
    /// "Alice ", which is trimmed to "Alice" when Enter submits it.
    /// </summary>
    [Fact]
    public void A_name_too_short_keeps_the_card_waiting_and_Enter_then_signs_in()
    {
        var hides = new List<bool>();
        var signIn = SignIn(hides: hides);
        SignInResult? result = null;
        signIn.LogInWithReadPermissions(Requested, r => result = r);
        Frame();
        Assert.True(card.Showing);
        Assert.True(Field.Focused); // typing goes straight into the field
        Assert.Equal("Your name", Field.Placeholder);
        Assert.Equal([false], hides);

        Type("Al");
        // Two characters are one short of the minimum. The card must stay, with no result given
        // and nobody signed in.
        Click(SignInCard.OkName);
        Assert.True(card.Showing);
        Assert.Contains("too short", card.Message);
        Assert.True(Field.Focused);
        Assert.Null(result);
        Assert.False(signIn.IsLoggedIn);

        Type("ice ");
        Press(Key.Enter);
        Assert.False(card.Showing);
        Assert.True(signIn.IsLoggedIn);
        // The sign-in state is already set when the card closes, but the result is read only after
        // another frame has delivered the callback.
        Frame();
        Assert.Equal(new SignInResult(false, null), result);
        Assert.Equal([false, true], hides);
        Assert.Equal("Alice", signIn.DisplayName);
        Assert.Equal(Requested, signIn.CurrentAccessToken!.Permissions);
        // Enter went to the field, not on to a control behind the card.
        Assert.Null(scene.Ui.Focused);
    }

    /// <summary>
    /// The two ways out of the card, which must have the same effect.
    /// </summary>
    public enum Leave { CancelButton, Escape }

    [Theory]
    [InlineData(Leave.CancelButton)]
    [InlineData(Leave.Escape)]
    public void Leaving_the_card_cancels_even_with_a_good_name_typed(Leave how)
    {
        var hides = new List<bool>();
        var signIn = SignIn(hides: hides);
        SignInResult? result = null;
        signIn.LogInWithReadPermissions(Requested, r => result = r);
        Frame();
        // Twelve characters, well within the limits, so only the way of leaving can be what stops
        // the sign-in.
        Type("Grace Hopper");
        if (how == Leave.CancelButton)
        {
            // The press ends the field's edit first: that alone must not submit the name.
            Click(SignInCard.CancelName);
        }
        else
        {
            Press(Key.Escape);
        }
        Frame();
        Assert.False(card.Showing);
        // The first value is true for a cancelled sign-in and false for a completed one; the
        // second stays null because a cancel is not an error.
        Assert.Equal(new SignInResult(true, null), result);
        Assert.False(signIn.IsLoggedIn);
        Assert.Null(signIn.DisplayName);
        Assert.Equal([false, true], hides);
        // A hidden field must not keep the keyboard from the game (Enter for its main control).
        Assert.Null(scene.Ui.Focused);
    }

    /// <summary>
    /// Control characters are dropped and outer spaces trimmed before the count, so the bell and
    /// the tab inside "Ada" vanish and leave three letters. The last two rows are a to y, 25
    /// letters and kept, and a to z, 26 and refused.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("A\u0007d\ta", "Ada")]
    [InlineData("Al", null)]
    [InlineData("  \t ", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrstuvwxy")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", null)]
    public void Names_are_cleaned_then_must_hold_3_to_25_characters(string typed, string? kept)
    {
        var problem = LocalSignIn.CheckName(typed, out var clean);
        // CheckName returns null when the name is good. The cleaned name is compared only then, so
        // its value for a refused name is left open.
        Assert.Equal(kept == null, problem != null);
        if (kept != null)
        {
            Assert.Equal(kept, clean);
        }
    }

    /// <summary>
    /// The count of ends shows when the code's callback runs: not when the message takes the code's
    /// place, but once the player has closed that message.
    /// </summary>
    [Fact]
    public void The_message_card_closes_on_OK_and_then_ends_the_code_it_replaced()
    {
        var ends = 0;
        var opened = new List<string>();
        scene.Platform.Urls = new RecordingUrls(opened);
        card.ShowCode("BXKT-4QZP", new Uri("https://example.com/device"), () => ends++);
        Frame();
        Assert.Equal("BXKT-4QZP", card.Code);
        Click(SignInCard.OpenPageName);
        Assert.Equal(["https://example.com/device"], opened);

        card.ShowMessage("The code expired.");
        Frame();
        // A message has nothing to cancel, so OK is its only way out.
        Assert.Null(scene.Find(SignInCard.CancelName));
        Assert.Equal(0, ends);
        Click(SignInCard.OkName);
        Assert.False(card.Showing);
        Assert.Equal(1, ends);

        // Only web pages are opened from the card.
        card.ShowCode("X", new Uri("file:///etc/passwd"), () => { });
        Frame();
        Click(SignInCard.OpenPageName);
        // Still the one address from the first click, so the file address was not passed on.
        Assert.Single(opened);
    }

    /// <summary>
    /// Stands in for the platform's opener and keeps the addresses, so no browser starts during a
    /// test.
    /// </summary>
    private sealed class RecordingUrls(List<string> opened) : IUrlOpener
    {
        public void Open(string address) => opened.Add(address);
    }

    // ---- the local profile ----

    [Fact]
    public void The_profile_is_remembered_by_a_new_sign_in_and_keeps_its_id_after_sign_out()
    {
        var first = SignIn();
        var token = first.SignInAs("Ada").TokenString;
        var id = first.LocalId;

        // Built without the SignIn helper so that the state before Init can be checked. It shares
        // only the folder with the first one, so what it knows of the profile comes from the file.
        var again = new LocalSignIn(scene, dir, Log, card);
        Assert.False(again.IsLoggedIn); // not before the service has started
        again.Init(() => { }, _ => { });
        // Nor inside Init: the game would sign in to the backend once there and again on completion.
        Assert.False(again.IsLoggedIn);
        Frame();
        Assert.True(again.IsLoggedIn);
        Assert.Equal(token, again.CurrentAccessToken!.TokenString);
        Assert.Equal(Requested, again.CurrentAccessToken.Permissions);
        Assert.Equal(id, again.UserIdFor(token));
        // The token must match in full; one character more and it belongs to nobody.
        Assert.Null(again.UserIdFor(token + "x"));

        again.LogOut();
        Assert.Null(again.CurrentAccessToken);
        // Signing out ends the token but not the profile: the id and the name stay in the file for
        // the next sign-in, and that keeps the player's backend account the same.
        Assert.Null(again.UserIdFor(token));
        var later = SignIn();
        Assert.False(later.IsLoggedIn);
        Assert.Equal(id, later.LocalId);
        Assert.Equal("Ada", later.DisplayName);

        // The next sign-in suggests the name kept.
        later.LogInWithReadPermissions(Requested, _ => { });
        Frame();
        Assert.Equal("Ada", Field.Text);
    }

    [Fact]
    public void The_file_is_owner_only_and_the_token_never_reaches_the_log()
    {
        var token = SignIn().SignInAs("Ada").TokenString;
        // Windows has no Unix file modes, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SignInFile));
        }
        // The token lies in the file as plain text, which is why the file's mode matters, and this
        // also proves that the log is searched for the right string.
        Assert.Contains(token, File.ReadAllText(SignInFile));
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows go from broken syntax to wrong content: not JSON, not an object, an id that is a
    /// number, an id that is not hex, a one-letter name, a token too short, and permissions given
    /// as a string instead of a list.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"id": 7}""")]
    [InlineData("""{"id": "not-hex-at-all!"}""")]
    [InlineData("""{"id": "0123456789abcdef", "name": "x"}""")]
    [InlineData("""{"id": "0123456789abcdef", "token": "short"}""")]
    [InlineData("""{"id": "0123456789abcdef", "token": "abcdefghijklmnopqrstuvwxyz", "permissions": "email"}""")]
    public void A_damaged_profile_file_is_moved_aside_once_and_a_new_profile_starts(string content)
    {
        File.WriteAllText(SignInFile, content);
        var signIn = SignIn();
        Assert.False(signIn.IsLoggedIn);
        Assert.Equal(1, Warnings("damaged"));
        var aside = Assert.Single(Directory.GetFiles(dir, LocalSignIn.FileName + ".bad-*"));
        // The damaged content is kept unchanged under the new name, so nothing the player had is
        // lost.
        Assert.Equal(content, File.ReadAllText(aside));
        // The new profile is kept, and read back without complaint.
        Assert.Equal(signIn.LocalId, SignIn().LocalId);
        // The count is still one: the second sign-in read the new file and found nothing wrong
        // with it.
        Assert.Equal(1, Warnings("damaged"));
    }

    /// <summary>
    /// Failing to read is not the same as damage, since the content may be good. The player can
    /// still sign in for the session, but what is on disk is left alone.
    /// </summary>
    [Fact]
    public void An_unreadable_profile_file_is_neither_moved_nor_written_over()
    {
        Directory.CreateDirectory(SignInFile); // a folder where the file should be: it cannot be read
        var signIn = SignIn();
        signIn.SignInAs("Ada");
        Assert.True(signIn.IsLoggedIn);
        Assert.True(Directory.Exists(SignInFile));
        Assert.Equal(1, Warnings("Cannot read"));
    }

    // ---- Graph answers ----

    private GraphResult Graph(LocalSignIn signIn, string pathAndQuery)
    {
        GraphResult? answer = null;
        signIn.GraphGet(pathAndQuery, r => answer = r);
        Assert.Null(answer); // never inside the call
        Frame();
        return answer ?? throw new InvalidOperationException("no answer after a frame");
    }

    /// <summary>
    /// ID and URL are filled in by the test, "texture N" expects a picture N pixels square, and
    /// "error" a failed request. A picture comes as a texture unless redirect=false asks for its
    /// address as JSON. Without a size it is 160 pixels. JSON keys stand in alphabetical order
    /// because the answer is compared as text.
    /// </summary>
    public static TheoryData<string, string> GraphCases => new()
    {
        { "/me?fields=id,name", """{"id":"ID","name":"Ada"}""" },
        { "/me?fields=name", """{"name":"Ada"}""" },
        { "/me", """{"id":"ID","name":"Ada"}""" },
        { "/me/picture?redirect=false", """{"data":{"height":160,"is_silhouette":false,"url":"URL","width":160}}""" },
        { "/me/picture?g&width=250&height=250&redirect=false", """{"data":{"height":250,"is_silhouette":false,"url":"URL","width":250}}""" },
        { "/ID/picture?g&width=140&height=140", "texture 140" },
        { "/me/picture", "texture 160" },
        { "/me/friends", "error" },
        { "/someone/picture?g&width=140&height=140", "error" },
        { "/me?fields=email", "error" },
    };

    [Theory]
    [MemberData(nameof(GraphCases))]
    public void Graph_requests_are_answered_from_the_profile(string request, string expected)
    {
        var signIn = SignIn();
        signIn.SignInAs("Ada");
        var id = signIn.LocalId;
        // The replacement is case-sensitive, so the lower-case id in "fields=id,name" stays as it
        // is and only the marker in capitals changes.
        var answer = Graph(signIn, request.Replace("ID", id, StringComparison.Ordinal));
        if (expected == "error")
        {
            Assert.NotNull(answer.Error);
            Assert.Null(answer.Texture);
        }
        else if (expected.StartsWith("texture ", StringComparison.Ordinal))
        {
            Assert.Null(answer.Error);
            // The prefix "texture " is eight characters long, so "texture 140" leaves "140".
            var size = int.Parse(expected[8..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((size, size), (answer.Texture!.Width, answer.Texture.Height));
            Assert.Equal(LocalAvatars.Draw(id, size).Pixels, answer.Texture.Pixels);
        }
        else
        {
            Assert.Null(answer.Error);
            var json = expected.Replace("ID", id, StringComparison.Ordinal).Replace("URL", LocalAvatars.Address(id), StringComparison.Ordinal);
            // Parsing and serializing drops spaces but keeps the order of keys, and escapes
            // characters as the serializer does by default.
            Assert.Equal(JsonSerializer.Serialize(JsonDocument.Parse(json)), answer.RawResult);
            Assert.NotNull(answer.ResultDictionary);
        }
    }

    /// <summary>
    /// Covers both signed-out states: before the first sign-in, and after a sign-out with a profile
    /// still on disk.
    /// </summary>
    [Fact]
    public void Graph_requests_fail_while_signed_out()
    {
        var signIn = SignIn();
        Assert.NotNull(Graph(signIn, "/me?fields=id,name").Error);
        signIn.SignInAs("Ada");
        signIn.LogOut();
        Assert.NotNull(Graph(signIn, "/me/picture?redirect=false").Error);
    }

    [Fact]
    public void An_avatar_is_the_same_for_an_id_and_differs_between_ids()
    {
        // The first two ids differ only in their last digit and must still give different
        // pictures. The single letter checks that a short id can be drawn too.
        string[] ids = ["0123456789abcdef", "0123456789abcdee", "fedcba9876543210", "a"];
        var pictures = ids.Select(id => LocalAvatars.Draw(id, LocalAvatars.DefaultSize).Pixels).ToList();
        for (var i = 0; i < ids.Length; i++)
        {
            Assert.Equal(pictures[i], LocalAvatars.Draw(ids[i], LocalAvatars.DefaultSize).Pixels);
            // An address leads back to the same picture at the default size, so the address alone
            // is enough to show an avatar.
            Assert.Equal(pictures[i], LocalAvatars.Picture(LocalAvatars.Address(ids[i]))!.Pixels);
            for (var j = 0; j < i; j++)
            {
                Assert.NotEqual(pictures[j], pictures[i]);
            }
        }
        // A picture, not a blank: the pattern and the disc show, the corners are clear.
        var px = pictures[0];
        // Every fourth byte from index 3 is a pixel's alpha. More than two different values rule
        // out a flat picture, and index 3 itself is the first corner.
        Assert.True(px.Where((_, k) => k % 4 == 3).Distinct().Count() > 2);
        Assert.Equal(0, px[3]);

        // These must give null: a web address, the right scheme without an id, a scheme that only
        // begins the same, and an empty text.
        foreach (var other in (string[])["https://example.com/a.png", "velorin-avatar:", "velorin-avatars:0123", ""])
        {
            Assert.Null(LocalAvatars.Picture(other));
        }
    }

    // ---- the backend ----

    private sealed record Outcome<T>(T? Value, BackendError? Error);

    /// <summary>Makes a call and runs frames until it answers, on the main thread as the game would see it.</summary>
    private Outcome<T> Await<T>(Action<Action<T>, Action<BackendError>> call)
    {
        // Stays null until one of the two callbacks runs, and that is what the pump waits for. A
        // failed call leaves Value at its default, so tests look at Error to tell the two apart.
        Outcome<T>? outcome = null;
        var thread = Environment.CurrentManagedThreadId;
        call(v =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            outcome = new(v, null);
        }, e => outcome = new(default, e));
        Pump(() => outcome != null);
        return outcome!;
    }

    /// <summary>
    /// Gives up after 5000 rounds, each a frame and a sleep of at least a millisecond, so a lost
    /// answer fails the test after some seconds instead of hanging it. The sleep lets other threads
    /// get on with their work.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        // A guard against a lost answer, not a timing: the work is local and quick.
        for (var i = 0; i < 5000 && !done(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the backend never answered");
    }

    /// <summary>
    /// The verify function turns a sign-in token into a user id, or null for a token nobody holds.
    /// The backend is added to the owned list so that its file is closed before the folder is
    /// deleted.
    /// </summary>
    private EmbeddedBackend Backend(Func<string, string?> verify, string? path = null)
    {
        var b = new EmbeddedBackend(scene, path ?? DbPath, verify, Log);
        owned.Add(b);
        return b;
    }

    private Outcome<BackendLoginResult> Login(EmbeddedBackend b, string token, bool create = true, string title = EmbeddedBackend.Title)
        => Await<BackendLoginResult>((ok, fail) => b.LoginWithFacebook(new BackendLoginRequest(token, create, title), ok, fail));

    /// <summary>
    /// The success callback carries no value, so true is put in its place to give Await something
    /// to hold.
    /// </summary>
    private Outcome<bool> Post(EmbeddedBackend b, params StatisticUpdate[] stats)
        => Await<bool>((ok, fail) => b.UpdatePlayerStatistics(stats, () => ok(true), fail));

    /// <summary>
    /// The request takes avatars before names, the other way round from this helper. Both are
    /// bools, so the compiler would not notice a swap.
    /// </summary>
    private Outcome<IReadOnlyList<LeaderboardEntry>> Board(EmbeddedBackend b, string? stat, int start = 0, int max = 50, bool names = true, bool avatars = true)
        => Await<IReadOnlyList<LeaderboardEntry>>((ok, fail) => b.GetLeaderboard(new LeaderboardRequest(stat, start, max, avatars, names), ok, fail));

    /// <summary>Players of this machine: each its own profile folder, all on one backend.</summary>
    private (EmbeddedBackend Backend, Dictionary<string, string> Tokens) Players(params string[] names)
    {
        // Each player needs a folder of their own because a folder holds one profile.
        var signIns = new List<LocalSignIn>();
        var tokens = new Dictionary<string, string>();
        foreach (var name in names)
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
            var s = SignIn(folder);
            tokens[name] = s.SignInAs(name).TokenString;
            signIns.Add(s);
        }
        // Asks each sign-in in turn and takes the first id that is not null. A token is known only
        // to the profile that made it, so the order does not matter.
        return (Backend(t => signIns.Select(s => s.UserIdFor(t)).FirstOrDefault(u => u != null)), tokens);
    }

    [Fact]
    public void Login_creates_the_account_once_and_refuses_what_the_web_api_refuses()
    {
        var signIn = SignIn();
        var token = signIn.SignInAs("Ada").TokenString;
        var backend = Backend(signIn.UserIdFor);
        Assert.Equal("local", backend.TitleId);

        // The account does not exist yet and may not be created, so the login fails and must leave
        // nothing behind: the next one still reports a new account.
        Assert.Equal(BackendErrorCode.AccountNotFound, Login(backend, token, create: false).Error?.Error);
        var first = Login(backend, token).Value!;
        Assert.True(first.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayFabId);
        // The same id with the flag now false shows that the second login found the account
        // instead of making another.
        Assert.Equal(new BackendLoginResult(first.PlayFabId, false), Login(backend, token, create: false).Value);

        Assert.Equal(BackendErrorCode.InvalidFacebookToken, Login(backend, token + "x").Error?.Error);
        // An empty token is a bad parameter, while a token that is only unknown is an invalid one;
        // the two have different codes.
        Assert.Equal(BackendErrorCode.InvalidParams, Login(backend, "").Error?.Error);
        Assert.Equal(BackendErrorCode.InvalidParams, Login(backend, token, title: "other").Error?.Error);
        // The backend asks verify again at each login, so a token that worked before is refused
        // once its player has signed out.
        signIn.LogOut();
        Assert.Equal(BackendErrorCode.InvalidFacebookToken, Login(backend, token).Error?.Error);
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_before_a_login_are_not_authenticated()
    {
        var backend = Backend(_ => null);
        Assert.Equal(BackendErrorCode.NotAuthenticated, Post(backend, new StatisticUpdate("level", 3)).Error?.Error);
        Assert.Equal(BackendErrorCode.NotAuthenticated, Board(backend, "level").Error?.Error);
        // This call has no callbacks, so the warning in the log is the only sign that it failed,
        // and the pump waits for that.
        backend.UpdateUserTitleDisplayName("Ada");
        Pump(() => Warnings("display name") == 1);
    }

    [Fact]
    public void The_leaderboard_orders_by_value_then_by_who_reached_it_first_and_pages()
    {
        var (backend, tokens) = Players("Ann", "Bob", "Cyd", "Dee", "Eve");
        var ids = new Dictionary<string, string>();
        // A login makes that player the current one, and the calls after it apply to them, so a
        // player must log in again before each new score. The order of the As calls is therefore
        // the order in which scores are reached.
        void As(string name, params (string Name, int Value)[] stats)
        {
            ids[name] = Login(backend, tokens[name]).Value!.PlayFabId;
            backend.UpdateUserTitleDisplayName(name);
            backend.UpdateAvatarUrl("velorin-avatar:" + name);
            // The name and avatar calls give no answer to wait for. Waiting for the statistics
            // posted after them is enough for the board to show both.
            Assert.Null(Post(backend, [.. stats.Select(st => new StatisticUpdate(st.Name, st.Value))]).Error);
        }
        As("Ann", ("skor", 50));
        As("Bob", ("skor", 80), ("level", 2));
        As("Cyd", ("skor", 50));
        As("Dee", ("skor", 20));
        As("Eve", ("level", 9)); // no score: not on the score board
        As("Ann", ("skor", 50)); // the same value again keeps Ann ahead of Cy

        string[] Names(IReadOnlyList<LeaderboardEntry> rows) => [.. rows.Select(r => r.DisplayName!)];
        var board = Board(backend, "skor").Value!;
        Assert.Equal(["Bob", "Ann", "Cyd", "Dee"], Names(board));
        Assert.Equal([0, 1, 2, 3], board.Select(r => r.Position));
        Assert.Equal([80, 50, 50, 20], board.Select(r => r.StatValue));
        // The position in the list and the profile must belong to the same player, so a mixed-up
        // join of names and scores would show here.
        Assert.Equal(new PlayerProfile(ids["Ann"], "Ann", "velorin-avatar:Ann"), board[1].Profile);
        Assert.Equal(ids["Ann"], board[1].PlayFabId);

        // Skipping one and taking two gives Ann and Cyd with positions 1 and 2: a position counts
        // from the top of the board, not of the page.
        var page = Board(backend, "skor", start: 1, max: 2).Value!;
        Assert.Equal(["Ann", "Cyd"], Names(page));
        Assert.Equal([1, 2], page.Select(r => r.Position));
        Assert.Equal(["Bob"], Names(Board(backend, "skor", max: 1).Value!));
        // The board has four rows at positions 0 to 3, so start 4 lies just past the end and gives
        // an empty list, not an error.
        Assert.Empty(Board(backend, "skor", start: 4).Value!);
        Assert.Equal(["Eve", "Bob"], Names(Board(backend, "level").Value!));

        // A new value replaces the old, and moves its player behind those who reached it before.
        As("Ann", ("skor", 20));
        // Ann drops from 50 to 20 and ties with Dee, who had 20 first: Bob 80, Cyd 50, Dee 20, Ann
        // 20.
        Assert.Equal(["Bob", "Cyd", "Dee", "Ann"], Names(Board(backend, "skor").Value!));

        // The profile holds only what was asked for.
        var bare = Board(backend, "skor", names: false, avatars: false).Value!;
        Assert.Equal(new PlayerProfile(ids["Bob"], null, null), bare[0].Profile);
        Assert.Equal("Bob", bare[0].DisplayName);
    }

    /// <summary>
    /// The second value names the field at fault, or is null for a request that must pass. The rows
    /// sit on both sides of each limit: 0 and 101 fail while 1 and 100 pass, and a start of -1
    /// fails while 0 passes.
    /// </summary>
    public static TheoryData<LeaderboardRequest, string?> BadBoards => new()
    {
        { new LeaderboardRequest(null, 0, 50, true, true), "StatisticName" },
        { new LeaderboardRequest("", 0, 50, true, true), "StatisticName" },
        { new LeaderboardRequest("skor", 0, 0, true, true), "MaxResultsCount" },
        { new LeaderboardRequest("skor", 0, 101, true, true), "MaxResultsCount" },
        { new LeaderboardRequest("skor", -1, 50, true, true), "StartPosition" },
        { new LeaderboardRequest("skor", 0, 100, true, true), null },
        { new LeaderboardRequest("skor", 0, 1, true, true), null },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public void A_leaderboard_request_out_of_bounds_is_invalid_params(LeaderboardRequest request, string? field)
    {
        var (backend, tokens) = Players("Ann");
        // Without a login the call would fail as not authenticated before it could show how the
        // bounds are judged.
        Login(backend, tokens["Ann"]);
        var outcome = Await<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard(request, ok, fail));
        if (field == null)
        {
            Assert.Null(outcome.Error);
            return;
        }
        Assert.Equal(BackendErrorCode.InvalidParams, outcome.Error!.Error);
        Assert.Equal(400, outcome.Error.HttpCode);
        // Only the field at fault may be listed, since the key tells the caller what to correct.
        Assert.Equal(field, Assert.Single(outcome.Error.ErrorDetails).Key);
    }

    [Theory]
    [InlineData("Al", false)]
    [InlineData("Ada", true)]
    [InlineData("abcdefghijklmnopqrstuvwxy", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", false)]
    public void Display_names_hold_3_to_25_characters(string name, bool kept)
    {
        var (backend, tokens) = Players("Ann");
        Login(backend, tokens["Ann"]);
        // A player appears on a board only with a value for its statistic, so one is posted to
        // give the name a row to show in.
        Post(backend, new StatisticUpdate("skor", 1));
        backend.UpdateUserTitleDisplayName(name);
        var row = Board(backend, "skor").Value!.Single();
        // A refused name is not cut to fit; the row keeps null, as no name was set before.
        Assert.Equal(kept ? name : null, row.DisplayName);
        Assert.Equal(kept ? 0 : 1, Warnings("display name was not saved"));
        Assert.Equal(BackendErrorCode.InvalidParams, Post(backend).Error?.Error); // no statistics at all
    }

    [Fact]
    public void The_database_survives_a_restart()
    {
        var signIn = SignIn();
        var token = signIn.SignInAs("Ada").TokenString;
        var first = Backend(signIn.UserIdFor);
        var id = Login(first, token).Value!.PlayFabId;
        first.UpdateUserTitleDisplayName("Ada");
        Post(first, new StatisticUpdate("level", 7));
        // Closes the file before the second backend opens it. Dispose runs on this backend again
        // at the end of the test, so it must allow a second call.
        first.Dispose();

        var second = Backend(signIn.UserIdFor);
        // Creation is switched off, so the login can succeed only if the account was read back
        // from the file.
        Assert.Equal(new BackendLoginResult(id, false), Login(second, token, create: false).Value);
        var row = Board(second, "level").Value!.Single();
        Assert.Equal((id, "Ada", 7), (row.PlayFabId, row.DisplayName, row.StatValue));
    }

    /// <summary>What a damaged database file holds: not a database, a header over garbage, or a database of someone else's tables.</summary>
    public enum Damage { Text, Header, Foreign }

    [Theory]
    [InlineData(Damage.Text)]
    [InlineData(Damage.Header)]
    [InlineData(Damage.Foreign)]
    public void A_damaged_database_is_moved_aside_with_one_warning_and_a_new_one_starts(Damage damage)
    {
        switch (damage)
        {
            case Damage.Text:
                File.WriteAllText(DbPath, "these are not the scores you are looking for");
                break;
            case Damage.Header:
                // The 16 bytes that open every SQLite file, then 4096 bytes of filler: a check of
                // the first bytes alone would take it for a database.
                File.WriteAllBytes(DbPath, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xA5, 4096)]);
                break;
            case Damage.Foreign:
                // Without pooling the connection lets go of the file when it is disposed, so the
                // file can be read below and later moved.
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE recipes (name TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Read before the backend touches the file, to prove that the copy moved aside is the same
        // byte for byte.
        var before = File.ReadAllBytes(DbPath);
        var signIn = SignIn();
        var token = signIn.SignInAs("Ada").TokenString;
        var backend = Backend(signIn.UserIdFor);
        // A new account shows that the replacement database works from the first call, without a
        // restart.
        Assert.True(Login(backend, token).Value!.NewlyCreated);
        Assert.Null(Post(backend, new StatisticUpdate("level", 1)).Error);
        Assert.Equal(1, Warnings("damaged"));
        var aside = Assert.Single(Directory.GetFiles(dir, EmbeddedBackend.FileName + ".bad-*"));
        Assert.Equal(before, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_database_that_cannot_be_opened_fails_every_call_clearly_and_says_so_once()
    {
        // A folder in the file's place makes opening fail without any damage to repair.
        Directory.CreateDirectory(DbPath);
        var signIn = SignIn();
        var token = signIn.SignInAs("Ada").TokenString;
        var backend = Backend(signIn.UserIdFor);
        // Nobody is logged in when the board is asked for, yet its error must name the database
        // path too: the failure to open comes before the check for a login.
        var errors = new[] { Login(backend, token).Error, Board(backend, "level").Error };
        foreach (var e in errors)
        {
            Assert.NotNull(e);
            Assert.Contains(DbPath, e.ErrorMessage);
        }
        // Two calls failed but only one error line is logged, so a game that keeps calling does
        // not fill the log.
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        // What stands at the path is left in place, unlike a damaged file, which is moved aside.
        Assert.True(Directory.Exists(DbPath));
    }
}
