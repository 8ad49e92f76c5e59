using System.Globalization;
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

// The statistics upload and the ranking list.
public sealed partial class FacebookManager
{
    public const string LevelStatistic = "level", ScoreStatistic = "skor";
    public const int RankingSize = 50;

    /// <summary>How far each row of the list sits below the one before it; the first keeps the template's place.</summary>
    public float rowPitch = 120f;

    /// <summary>The window the list scrolls in; told how tall the rows are, and back to the top for each new list.</summary>
    public ScrollView? rankingView;

    // The list asked for last. Only its answer builds rows: an earlier one that comes late would
    // add a second list under it, labelled for the wrong category.
    private int query;

    /// <summary>The category buttons: 1 the level, 2 the best score; 0 uploads both and asks for no statistic.</summary>
    public void KategoriButonKontrol(int b_kontrol)
    {
        switch (b_kontrol)
        {
            case 2:
                kontrol = 2;
                KategoriButonRenkKontrol(1);
                break;
            case 1:
                kontrol = 1;
                KategoriButonRenkKontrol(0);
                break;
            case 0:
                kontrol = 0;
                KategoriButonRenkKontrol(0);
                break;
            default:
                return;
        }
        SkorKontrol();
    }

    /// <summary>The chosen category's button is the one not interactable, which is its selected look.</summary>
    private void KategoriButonRenkKontrol(int k)
    {
        foreach (var b in kategoriButonlari)
        {
            b.Interactable = true;
        }
        if (k >= 0 && k < kategoriButonlari.Length)
        {
            kategoriButonlari[k].Interactable = false;
        }
    }

    private void SkorKontrol()
    {
        if (SignIn.IsLoggedIn)
        {
            PlayFabSkorKaydet();
        }
        else
        {
            Log.Error("Kayıt Edilemedi! ( Facebook Henüz Giriş Yapmadınız, lütfen giriş yapın.", this);
        }
    }

    /// <summary>Drops the list shown, uploads for the current category and asks for its top players.</summary>
    public void PlayFabSkorKaydet()
    {
        leaderboard.Clear();
        if (SiralamaParent != null)
        {
            DestroyChildren(SiralamaParent);
        }
        FitView();
        LoadingGui?.SetActive(true);
        hataResmi?.SetActive(false);
        kaydet();
        var q = ++query;
        var statistic = kontrol switch { 1 => LevelStatistic, 2 => ScoreStatistic, _ => null };
        Backend.GetLeaderboard(new LeaderboardRequest(statistic, 0, RankingSize, ShowAvatarUrl: true, ShowDisplayName: true),
            entries => OnLeaderboard(q, entries), err => OnLeaderboardError(q, err));
    }

    private void OnLeaderboard(int q, IReadOnlyList<LeaderboardEntry> entries)
    {
        if (!IsCurrentQuery(q))
        {
            return;
        }
        LoadingGui?.SetActive(false);
        leaderboard = [.. entries];
        QueryScore();
    }

    /// <summary>A failed query says so with the error picture, rather than an empty list that reads as "no players".</summary>
    private void OnLeaderboardError(int q, BackendError err)
    {
        if (!IsCurrentQuery(q))
        {
            return;
        }
        LoadingGui?.SetActive(false);
        hataResmi?.SetActive(true);
        // An info line: the list asked for at every sign-in names no statistic and is refused
        // each time, so a warning would cry wolf; the error picture is what the player sees.
        Log.Info("The ranking could not be loaded: " + err.GenerateErrorReport(), this);
    }

    private bool IsCurrentQuery(int q) => q == query && !GameObject.IsDestroyed;

    /// <summary>No answer to the list asked for last is wanted any more (the player signed out).</summary>
    private void EndQuery()
    {
        query++;
        LoadingGui?.SetActive(false);
    }

    /// <summary>Uploads the statistics of the current category, the level first when both go; the values as stored now.</summary>
    public void kaydet()
    {
        switch (kontrol)
        {
            case 0:
                Upload(LevelStatistic);
                Upload(ScoreStatistic);
                break;
            case 1:
                Upload(LevelStatistic);
                break;
            case 2:
                Upload(ScoreStatistic);
                break;
        }
    }

    private void Upload(string statistic)
    {
        if (statistic == LevelStatistic)
        {
            // The level number the player is on; a stored index at the top of the range stays there.
            var level = Settings.GetInt(Keys.Level);
            Backend.UpdatePlayerStatistics([new StatisticUpdate(statistic, level == int.MaxValue ? level : level + 1)], OnLevelUploaded, OnUploadError);
        }
        else
        {
            Backend.UpdatePlayerStatistics([new StatisticUpdate(statistic, Settings.GetInt(Keys.YuksekSkor))], OnScoreUploaded, OnUploadError);
        }
    }

    private void OnLevelUploaded()
    {
        LoadingGui?.SetActive(false);
        Log.Info("Level İstatistikleri Yüklendi.(Güncellendi)", this);
    }

    private void OnScoreUploaded()
    {
        LoadingGui?.SetActive(false);
        Log.Info("Skor İstatistikleri Yüklendi.(Güncellendi)", this);
    }

    private void OnUploadError(BackendError err)
    {
        LoadingGui?.SetActive(false);
        hataResmi?.SetActive(true);
        Log.Error(err.GenerateErrorReport(), this);
    }

    /// <summary>One row per entry of the last answer, in its order, stacked down from the template's place; each row's picture follows.</summary>
    public void QueryScore()
    {
        if (FacebookSiralamaPrefab == null || SiralamaParent == null)
        {
            return;
        }
        for (var i = 0; i < leaderboard.Count; i++)
        {
            var entry = leaderboard[i];
            var row = Instantiate(FacebookSiralamaPrefab, SiralamaParent);
            row.Transform.LocalPosition += new Vector3(0, rowPitch * i, 0);
            row.sayar.SetText(((long)entry.Position + 1).ToString(CultureInfo.InvariantCulture));
            row.isim.SetText(Util.SafeName(entry.DisplayName));
            if (kontrol == 1)
            {
                row.skor.SetText("LEVEL: " + entry.StatValue.ToString("N0", CultureInfo.CurrentCulture));
            }
            else if (kontrol == 2)
            {
                row.skor.SetText("SCORE: " + entry.StatValue.ToString("N0", CultureInfo.CurrentCulture));
            }
            StartRoutine(row.ResimURLCek(entry.Profile?.AvatarUrl), nameof(FacebookSiralamaPrefab.ResimURLCek));
        }
        FitView();
    }

    /// <summary>Tells the view how tall the rows are; emptied for a new list, it is back at the top.</summary>
    private void FitView()
    {
        if (rankingView != null)
        {
            rankingView.ContentHeight = leaderboard.Count * rowPitch;
        }
    }
}
