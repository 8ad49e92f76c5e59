using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The optional sign-in: the backend account it opens, the profile widget in the bottom bar and
/// the look of the leaderboard button. The statistics upload and the ranking list are in
/// FacebookManager.Ranking.cs.
/// </summary>
/// <remarks>
/// Answers come back in any order. Each sign-in and each sign-out starts a new generation; an
/// answer asked for in an earlier one is dropped, so a late profile answer never rebuilds the
/// widget of a player who has left, nor sends that player's name or picture.
/// </remarks>
public sealed partial class FacebookManager : Component
{
    public Button? leaderBoard;
    /// <summary>[0] the leaderboard button signed in, [1] signed out.</summary>
    public Texture?[] leaderBoard_ikon = new Texture?[2];
    /// <summary>[0] the level category, [1] the score category.</summary>
    public Button[] kategoriButonlari = [];
    /// <summary>What the next upload sends and which list is asked for: 0 both (no list), 1 the level, 2 the best score.</summary>
    public int kontrol;
    public GuiManager? gmanager;
    /// <summary>Raised once after each successful backend sign-in.</summary>
    public event Action? GetInventoryEvents;
    public List<LeaderboardEntry> leaderboard = [];
    public GameObject? FaceProfilPrefab;
    public Transform? FaceProfilGui;
    public Transform? SiralamaParent;
    public FacebookSiralamaPrefab? FacebookSiralamaPrefab;
    public GameObject? LoadingGui;
    public GameObject? hataResmi;

    public const string PublicProfile = "public_profile", Email = "email";
    private static readonly string[] ReadPermissions = [PublicProfile, Email];

    private int generation;
    // While the sign-in's own screen covers the game: the time scale to give back when it goes.
    private bool covered;
    private float scaleBeforeCover = 1f;

    private ISignIn SignIn => Platform.SignIn;
    private IBackend Backend => Platform.Backend;

    public bool IsSignedIn => SignIn.IsLoggedIn;

    public override void Awake()
    {
        // Where the desktop has no sign-in the button is not there at all, rather than dead.
        leaderBoard?.GameObject.SetActive(SignIn.IsAvailable);
        if (!SignIn.IsAvailable)
        {
            return;
        }
        if (!SignIn.IsInitialized)
        {
            SignIn.Init(InıtCallback, OnHideGame);
        }
        GetInventoryEvents += SkorKontrol;
        guiKontrol();
    }

    private void InıtCallback()
    {
        guiKontrol();
        if (SignIn.IsInitialized)
        {
            SignIn.ActivateApp();
        }
        else
        {
            Log.Warning("Failed to Initialize the Facebook SDK", this);
        }
    }

    /// <summary>
    /// The sign-in's screen covers the game (false) or leaves it (true). The clock stands while it
    /// covers and then gets back the scale it had, so a game paused before stays paused.
    /// </summary>
    private void OnHideGame(bool gameShown)
    {
        if (!gameShown)
        {
            if (!covered)
            {
                covered = true;
                scaleBeforeCover = Time.TimeScale;
            }
            Time.TimeScale = 0f;
        }
        else
        {
            Uncover();
        }
    }

    private void Uncover()
    {
        if (covered)
        {
            covered = false;
            Time.TimeScale = scaleBeforeCover;
        }
    }

    private void guiKontrol()
    {
        if (SignIn.IsLoggedIn)
        {
            playFab_LoginKontrol();
            ikonKontrol(0);
            FaceBilgiler();
        }
        else
        {
            ikonKontrol(1);
        }
    }

    /// <summary>The leaderboard button: the ranking while signed in, otherwise the sign-in.</summary>
    public void FaceLogin()
    {
        if (SignIn.IsLoggedIn)
        {
            kontrol = 1;
            KategoriButonRenkKontrol(0);
            SkorKontrol();
            gmanager?.panelKontrolleri(GuiManager.Leaderboard);
        }
        else
        {
            SignIn.LogInWithReadPermissions(ReadPermissions, AuthCallback);
        }
    }

    private void AuthCallback(SignInResult result)
    {
        if (SignIn.IsLoggedIn)
        {
            generation++;
            var token = SignIn.CurrentAccessToken;
            foreach (var permission in token?.Permissions ?? [])
            {
                Log.Info(permission, this);
            }
            if (token != null)
            {
                LoginWithFacebook(token.TokenString, true);
            }
            else
            {
                Log.Warning("Signed in without a token: no backend sign-in this time", this);
            }
            ikonKontrol(0);
            FaceBilgiler();
        }
        else
        {
            if (result.Error != null)
            {
                Log.Warning("Sign-in did not complete: " + result.Error, this);
            }
            ikonKontrol(1);
        }
    }

    /// <summary>A sign-in kept from an earlier session signs in to the backend again.</summary>
    private void playFab_LoginKontrol()
    {
        var token = SignIn.CurrentAccessToken;
        if (token == null)
        {
            Log.Warning("Signed in without a token: no backend sign-in this time", this);
            return;
        }
        foreach (var permission in token.Permissions)
        {
            Log.Info("CallBack(Login): " + permission, this);
        }
        LoginWithFacebook(token.TokenString, true);
    }

    public void LoginWithFacebook(string token, bool createAccount)
    {
        var gen = generation;
        Backend.LoginWithFacebook(new BackendLoginRequest(token, createAccount, Backend.TitleId), r =>
        {
            if (Current(gen))
            {
                OnLoginCB(r);
            }
        }, OnApiCallError);
    }

    private void OnLoginCB(BackendLoginResult result)
    {
        Log.Info("Login Successful. Welcome Player:" + result.PlayFabId + "!", this);
        SignIn.GraphGet("/me?fields=name", InThisGeneration<GraphResult>(updatePlayFabUserTitleDisplayName));
        SignIn.GraphGet("/me/picture?redirect=false", InThisGeneration<GraphResult>(ProfilResmiURLCek));
        GetInventoryEvents?.Invoke();
        kontrol = 0;
        KategoriButonRenkKontrol(0);
        SkorKontrol();
        // Only a screen of the sign-in's own stopped the clock; a pause of the player's stays.
        Uncover();
    }

    private void OnApiCallError(BackendError err)
    {
        var http = "HTTP:" + err.HttpCode.ToString(CultureInfo.InvariantCulture);
        var error = "ERROR:" + err.Error + " -- " + err.ErrorMessage;
        var details = string.Concat(err.ErrorDetails.Select(d => BackendError.DetailText(d) + " \n"));
        Log.Error(http + "\n " + error + "\n " + details + "\n", this);
    }

    private void FaceBilgiler() => SignIn.GraphGet("/me?fields=id,name", InThisGeneration<GraphResult>(FacebookProfilGui));

    /// <summary>The profile answer: one new widget in place of any before it, then its picture.</summary>
    private void FacebookProfilGui(GraphResult result)
    {
        if (FaceProfilGui == null || FaceProfilPrefab == null)
        {
            return;
        }
        DestroyChildren(FaceProfilGui);
        var widget = Instantiate(FaceProfilPrefab, FaceProfilGui).GetComponentInChildren<FacebookProfilPrefab>(includeInactive: true);
        if (widget == null)
        {
            return;
        }
        if (result.Error != null)
        {
            Log.Warning("The profile could not be read: " + result.Error, this);
        }
        var answer = result.ResultDictionary;
        widget.face_isim.SetText("Welcome, \n" + Util.SafeName(Member(answer, "name")));
        widget.button_Logout?.AddListener(FaceCikisYap);
        if (Member(answer, "id") is not { Length: > 0 } id)
        {
            return;
        }
        // A sign-out or a newer profile answer destroys the widget; its picture is then no one's.
        SignIn.GraphGet(Util.GetPictureURL(id, 140, 140, null), picture =>
        {
            if (!widget.GameObject.IsDestroyed)
            {
                ProfilResmi(widget, picture);
            }
        });
    }

    private void ProfilResmi(FacebookProfilPrefab widget, GraphResult picture)
    {
        if (picture.Error != null)
        {
            Log.Warning(picture.Error, this);
            return;
        }
        if (picture.Texture == null)
        {
            Log.Warning("The profile picture answer held no picture", this);
            return;
        }
        if (widget.profil_image != null)
        {
            widget.profil_image.Sprite = picture.Texture;
        }
    }

    /// <summary>The backend's display name from the profile's name, made fit to show first.</summary>
    private void updatePlayFabUserTitleDisplayName(GraphResult result)
    {
        var name = Util.SafeName(Member(result.ResultDictionary, "name"));
        if (name.Length == 0)
        {
            Log.Warning("İsim: the profile answer has no name, so the display name is left as it is" + ErrorPart(result), this);
            return;
        }
        Log.Info("İsim: " + name, this);
        Backend.UpdateUserTitleDisplayName(name);
    }

    /// <summary>The first picture answer only starts the request for the picture's address.</summary>
    private void ProfilResmiURLCek(GraphResult result)
        => SignIn.GraphGet(Util.GetFacePictureURL("me", 250, 250, null), InThisGeneration<GraphResult>(AvatarAdresi));

    private void AvatarAdresi(GraphResult result)
    {
        var url = Util.DeserializePictureURLString(result.RawResult);
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("The picture answer gave no address, so the avatar is left as it is" + ErrorPart(result), this);
            return;
        }
        Backend.UpdateAvatarUrl(url);
        Log.Info(url, this);
    }

    /// <summary>The sign-out in the profile widget. The backend session and the rows shown are left alone.</summary>
    private void FaceCikisYap()
    {
        SignIn.LogOut();
        generation++;
        EndQuery();
        if (FaceProfilGui != null)
        {
            DestroyChildren(FaceProfilGui);
        }
        leaderboard.Clear();
        ikonKontrol(1);
    }

    /// <summary>The leaderboard button shows look <paramref name="k"/>: 0 signed in, 1 signed out.</summary>
    public void ikonKontrol(int k)
    {
        if (leaderBoard?.GameObject.GetComponent<Image>() is { } image && k >= 0 && k < leaderBoard_ikon.Length)
        {
            image.Sprite = leaderBoard_ikon[k];
        }
    }

    private bool Current(int gen) => gen == generation && !GameObject.IsDestroyed;

    /// <summary>The answer handler, run only while the sign-in it was asked in still holds.</summary>
    private Action<T> InThisGeneration<T>(Action<T> handler)
    {
        var gen = generation;
        return r =>
        {
            if (Current(gen))
            {
                handler(r);
            }
        };
    }

    private static string? Member(IReadOnlyDictionary<string, object?>? answer, string name)
        => answer != null && answer.TryGetValue(name, out var v) ? v as string : null;

    private static string ErrorPart(GraphResult result) => result.Error != null ? " (" + result.Error + ")" : "";

    private void DestroyChildren(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            Destroy(parent.GetChild(i).GameObject);
        }
    }
}
