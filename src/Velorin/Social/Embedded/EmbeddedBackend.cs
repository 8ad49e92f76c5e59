using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Velorin.Engine;

namespace Velorin.Social.Embedded;

/// <summary>
/// The backend of a game with no outside services, in <c>DATA/backend.sqlite</c>: accounts keyed by
/// the sign-in's profile id, display names, avatar addresses, statistics and their leaderboards,
/// answering as the web API does (its error codes included). A local leaderboard lists the
/// profiles of this machine; it invents no players.
/// </summary>
/// <remarks>
/// Calls return at once; the database work runs on the thread pool, one call at a time in the
/// order made, and every answer reaches the game through <see cref="Scene.MainThread"/>. The
/// session lives in memory from a successful login on. A damaged database file is moved aside
/// with one warning and a fresh one started; one that cannot be opened at all fails every call
/// with a clear error, logged once.
/// </remarks>
public sealed class EmbeddedBackend : IBackend, IDisposable
{
    public const string FileName = "backend.sqlite";
    public const string Title = "local";
    public const int MinDisplayName = 3, MaxDisplayName = 25;
    public const int MaxStatisticName = 50, MaxLeaderboardPage = 100;
    private const string LogContext = "Backend";
    private const int SchemaVersion = 1;
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    private static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    private readonly Scene scene;
    private readonly string path;
    private readonly Func<string, string?> verifyToken;
    private readonly Log log;
    private readonly Lock gate = new();
    private Task tail = Task.CompletedTask;

    // Worker state: touched only by the queued work, which runs one piece at a time.
    private SqliteConnection? db;
    private BackendError? unusable;
    private string? session;
    private string? lastProblem;

    public EmbeddedBackend(Scene scene, string dbPath, Func<string, string?> verifyToken, Log log)
    {
        this.scene = scene;
        path = dbPath;
        this.verifyToken = verifyToken;
        this.log = log;
        // Opened ahead, so a damaged file is told at start rather than at the first sign-in.
        Queue(() =>
        {
            try
            {
                Connection();
            }
            catch (Refused)
            {
                // Logged where it was found; every call will say so again.
            }
        });
    }

    public string TitleId => Title;

    public void LoginWithFacebook(BackendLoginRequest request, Action<BackendLoginResult> onSuccess, Action<BackendError> onError)
    {
        // The sign-in is the main thread's: the token is checked here, the account on the worker.
        var userId = string.IsNullOrEmpty(request.AccessToken) ? null : verifyToken(request.AccessToken);
        Call(c =>
        {
            if (request.TitleId != Title)
            {
                throw Invalid("TitleId", "The title is not this game's.");
            }
            if (string.IsNullOrEmpty(request.AccessToken))
            {
                throw Invalid("AccessToken", "The AccessToken field is required.");
            }
            if (userId == null)
            {
                throw new Refused(new BackendError(401, BackendErrorCode.InvalidFacebookToken, "The sign-in token is not valid: sign in again."));
            }
            using var tx = c.BeginTransaction();
            var existing = Scalar(c, "SELECT playfab_id FROM accounts WHERE user_id = $user", ("$user", userId)) as string;
            if (existing == null && !request.CreateAccount)
            {
                throw new Refused(new BackendError(400, BackendErrorCode.AccountNotFound, "There is no account for this player."));
            }
            var playFabId = existing ?? RandomNumberGenerator.GetHexString(16);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            if (existing == null)
            {
                Execute(c, "INSERT INTO accounts (playfab_id, user_id, created) VALUES ($id, $user, $now)", ("$id", playFabId), ("$user", userId), ("$now", now));
            }
            Execute(c, "UPDATE accounts SET last_login = $now WHERE playfab_id = $id", ("$id", playFabId), ("$now", now));
            tx.Commit();
            session = playFabId;
            return new BackendLoginResult(playFabId, existing == null);
        }, onSuccess, onError);
    }

    public void UpdateUserTitleDisplayName(string displayName)
        => Call(c =>
        {
            var id = Session();
            if (displayName == null || displayName.Length is < MinDisplayName or > MaxDisplayName)
            {
                throw Invalid("DisplayName", $"The display name must be {MinDisplayName} to {MaxDisplayName} characters long.");
            }
            Execute(c, "UPDATE accounts SET display_name = $name WHERE playfab_id = $id", ("$id", id), ("$name", displayName));
            return true;
        }, null, e => log.Warning("The display name was not saved: " + e.GenerateErrorReport(), LogContext));

    public void UpdateAvatarUrl(string imageUrl)
        => Call(c =>
        {
            var id = Session();
            if (string.IsNullOrEmpty(imageUrl) || imageUrl.Length > 2048)
            {
                throw Invalid("ImageUrl", "The ImageUrl field must be an address of at most 2048 characters.");
            }
            Execute(c, "UPDATE accounts SET avatar_url = $url WHERE playfab_id = $id", ("$id", id), ("$url", imageUrl));
            return true;
        }, null, e => log.Warning("The avatar was not saved: " + e.GenerateErrorReport(), LogContext));

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
    {
        var updates = statistics?.ToArray() ?? [];
        Call(c =>
        {
            var id = Session();
            if (updates.Length == 0)
            {
                throw Invalid("Statistics", "At least one statistic is required.");
            }
            if (updates.Any(u => !ValidStatisticName(u.StatisticName)))
            {
                throw Invalid("Statistics", $"Every statistic needs a name of 1 to {MaxStatisticName} characters.");
            }
            using var tx = c.BeginTransaction();
            foreach (var u in updates)
            {
                // The order of updates breaks ties on the leaderboard, so the same value sent again keeps its place.
                Execute(c, """
                    INSERT INTO statistics (playfab_id, name, value, updated)
                    VALUES ($id, $name, $value, (SELECT COALESCE(MAX(updated), 0) + 1 FROM statistics))
                    ON CONFLICT (playfab_id, name) DO UPDATE SET value = excluded.value, updated = excluded.updated
                    WHERE statistics.value <> excluded.value
                    """, ("$id", id), ("$name", u.StatisticName), ("$value", u.Value));
            }
            tx.Commit();
            return true;
        }, _ => onSuccess(), onError, onSuccess.Target);
    }

    public void GetLeaderboard(LeaderboardRequest request, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
        => Call<IReadOnlyList<LeaderboardEntry>>(c =>
        {
            Session();
            if (!ValidStatisticName(request.StatisticName))
            {
                throw Invalid("StatisticName", "The StatisticName field is required.");
            }
            if (request.MaxResultsCount is < 1 or > MaxLeaderboardPage)
            {
                throw Invalid("MaxResultsCount", $"The MaxResultsCount field must be between 1 and {MaxLeaderboardPage}.");
            }
            if (request.StartPosition < 0)
            {
                throw Invalid("StartPosition", "The StartPosition field must not be negative.");
            }
            using var cmd = Command(c, """
                SELECT a.playfab_id, a.display_name, a.avatar_url, s.value
                FROM statistics s JOIN accounts a ON a.playfab_id = s.playfab_id
                WHERE s.name = $name
                ORDER BY s.value DESC, s.updated ASC, a.playfab_id ASC
                LIMIT $count OFFSET $start
                """, ("$name", request.StatisticName!), ("$count", request.MaxResultsCount), ("$start", request.StartPosition));
            using var reader = cmd.ExecuteReader();
            var rows = new List<LeaderboardEntry>();
            while (reader.Read())
            {
                var id = reader.GetString(0);
                var name = reader.IsDBNull(1) ? null : reader.GetString(1);
                var avatar = reader.IsDBNull(2) ? null : reader.GetString(2);
                var value = (int)Math.Clamp(reader.GetInt64(3), int.MinValue, int.MaxValue);
                var profile = new PlayerProfile(id, request.ShowDisplayName ? name : null, request.ShowAvatarUrl ? avatar : null);
                rows.Add(new LeaderboardEntry(id, name, value, request.StartPosition + rows.Count, profile));
            }
            return rows;
        }, onSuccess, onError);

    /// <summary>Closes the database once the calls already made have run (waiting a few seconds at most).</summary>
    public void Dispose()
    {
        var done = Queue(() =>
        {
            db?.Dispose();
            db = null;
            unusable = new BackendError(0, BackendErrorCode.Unknown, "The local leaderboard has been closed.");
        });
        done.Wait(TimeSpan.FromSeconds(5));
    }

    private static bool ValidStatisticName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= MaxStatisticName;

    private string Session() => session ?? throw new Refused(new BackendError(401, BackendErrorCode.NotAuthenticated, "Sign in before calling the backend."));

    private static Refused Invalid(string field, string message)
        => new(new BackendError(400, BackendErrorCode.InvalidParams, "Invalid input parameters",
            [new KeyValuePair<string, IReadOnlyList<string>>(field, [message])]));

    /// <summary>Runs <paramref name="work"/> on the worker, then hands its result or error to the main thread.</summary>
    private void Call<T>(Func<SqliteConnection, T> work, Action<T>? onSuccess, Action<BackendError> onError, object? owner = null)
    {
        var successOwner = (owner ?? onSuccess?.Target) as Component;
        var errorOwner = onError.Target as Component;
        Queue(() =>
        {
            T result;
            try
            {
                result = work(Connection());
            }
            catch (Refused r)
            {
                scene.MainThread.Post(errorOwner, () => onError(r.Error));
                return;
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                var error = new BackendError(0, BackendErrorCode.Unknown, $"The local leaderboard could not do this: {e.Message}");
                Tell(error.ErrorMessage);
                scene.MainThread.Post(errorOwner, () => onError(error));
                return;
            }
            if (onSuccess != null)
            {
                scene.MainThread.Post(successOwner, () => onSuccess(result));
            }
        });
    }

    private Task Queue(Action work)
    {
        lock (gate)
        {
            return tail = tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>The open database; opens it on first use, moving a damaged file aside.</summary>
    private SqliteConnection Connection()
    {
        if (db != null)
        {
            return db;
        }
        if (unusable != null)
        {
            throw new Refused(unusable);
        }
        try
        {
            try
            {
                return db = Open();
            }
            catch (Damaged d)
            {
                var aside = Aside.Move(path, Companions);
                log.Warning($"The local leaderboard {path} is damaged ({d.Message}); moved it to {aside} and started a new one.", LogContext);
                return db = Open();
            }
        }
        catch (Exception e) when (e is SqliteException or Damaged or IOException or UnauthorizedAccessException)
        {
            unusable = new BackendError(0, BackendErrorCode.Unknown, $"The local leaderboard {path} cannot be used: {e.Message}");
            log.Error(unusable.ErrorMessage + " Scores are not kept while it is so.", LogContext);
            throw new Refused(unusable);
        }
    }

    /// <summary>Opens the file and makes sure it is a sound database of ours (made here when new); throws <see cref="Damaged"/> when it is not.</summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a closed connection lets go of the file, so it can be moved or opened afresh.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            c.Open();
            Check(c);
            return c;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            c.Dispose();
            throw new Damaged(e.SqliteErrorCode == SqliteCorrupt ? "corrupt" : "not a database");
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static void Check(SqliteConnection c)
    {
        if (Scalar(c, "PRAGMA quick_check") is not "ok")
        {
            throw new Damaged("its integrity check failed");
        }
        // Looked at and made under one write lock, so two starts on a new file cannot both make the tables.
        using var tx = c.BeginTransaction();
        var version = Convert.ToInt32(Scalar(c, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (version == SchemaVersion)
        {
            return;
        }
        if (version != 0 || Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM sqlite_master"), System.Globalization.CultureInfo.InvariantCulture) != 0)
        {
            throw new Damaged("it holds tables that are not the leaderboard's");
        }
        Execute(c, """
            CREATE TABLE accounts (
                playfab_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL UNIQUE,
                display_name TEXT,
                avatar_url TEXT,
                created INTEGER NOT NULL,
                last_login INTEGER
            );
            CREATE TABLE statistics (
                playfab_id TEXT NOT NULL REFERENCES accounts (playfab_id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (playfab_id, name)
            );
            CREATE INDEX statistics_board ON statistics (name, value DESC, updated);
            PRAGMA user_version = 1;
            """);
        tx.Commit();
    }

    /// <summary>A problem met on the worker, logged once until another comes.</summary>
    private void Tell(string problem)
    {
        if (problem != lastProblem)
        {
            lastProblem = problem;
            log.Error(problem, LogContext);
        }
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, sql, parameters);
        return cmd.ExecuteScalar();
    }

    /// <summary>A call the backend turns down, as the web API would.</summary>
    private sealed class Refused(BackendError error) : Exception(error.ErrorMessage)
    {
        public BackendError Error { get; } = error;
    }

    private sealed class Damaged(string reason) : Exception(reason);
}
