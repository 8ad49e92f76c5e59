using System.Globalization;
using System.Text;

namespace Velorin.Engine;

/// <summary>
/// The game's backend account: login with the sign-in service's token, display name, avatar,
/// statistics and leaderboards. Calls are made on the main thread and never wait on the network;
/// every callback arrives on the main thread through <see cref="Scene.MainThread"/> and is dropped
/// when the component whose method it is has been destroyed by then. The session ticket stays
/// inside the implementation.
/// </summary>
public interface IBackend
{
    /// <summary>The game's title on the backend, sent with the login.</summary>
    string TitleId { get; }

    void LoginWithFacebook(BackendLoginRequest request, Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Sent without callbacks: a failure is the implementation's to log.</summary>
    void UpdateUserTitleDisplayName(string displayName);

    /// <summary>Sent without callbacks: a failure is the implementation's to log.</summary>
    void UpdateAvatarUrl(string imageUrl);

    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError);

    void GetLeaderboard(LeaderboardRequest request, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);
}

/// <summary>The login: the sign-in service's token (a secret, never logged), whether to create the account, the title.</summary>
public sealed class BackendLoginRequest(string accessToken, bool createAccount, string titleId)
{
    public string AccessToken { get; } = accessToken;
    public bool CreateAccount { get; } = createAccount;
    public string TitleId { get; } = titleId;

    public override string ToString() => $"login to {TitleId} (create account: {CreateAccount})";
}

/// <summary>A successful login. The session ticket is not part of it: the backend keeps it for the calls that follow.</summary>
public sealed record BackendLoginResult(string PlayFabId, bool NewlyCreated);

public sealed record StatisticUpdate(string StatisticName, int Value);

/// <summary>A page of one statistic's leaderboard; a null statistic name is sent as absent.</summary>
public sealed record LeaderboardRequest(string? StatisticName, int StartPosition, int MaxResultsCount, bool ShowAvatarUrl, bool ShowDisplayName);

public sealed record PlayerProfile(string PlayerId, string? DisplayName, string? AvatarUrl);

/// <summary>One row of a leaderboard; <see cref="Position"/> is 0-based.</summary>
public sealed record LeaderboardEntry(string PlayFabId, string? DisplayName, int StatValue, int Position, PlayerProfile? Profile);

/// <summary>
/// The backend's error codes that the game may meet. Codes the backend documents keep their
/// numbers; an unknown number is kept as it came and prints as that number.
/// </summary>
public enum BackendErrorCode
{
    Success = 0,
    Unknown = 1,
    ConnectionError = 2,
    JsonParseError = 3,
    Timeout = 4,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidFacebookToken = 1013,
    NameNotAvailable = 1058,
    InvalidRequest = 1071,
    NotAuthenticated = 1074,
    APINotEnabledForGameClientAccess = 1082,
    NotAuthorized = 1089,
    InvalidSessionTicket = 1100,
    FacebookAPIError = 1143,
    InvalidContentType = 1144,
    APIClientRequestRateLimitExceeded = 1199,
    ProfaneDisplayName = 1234,
    RequestViewConstraintParamsNotAllowed = 1303,
    APIConcurrentRequestLimitExceeded = 1342,
}

/// <summary>A failed call: the HTTP code (0 when nothing answered), the code, the message and the details per field, in the order given.</summary>
public sealed record BackendError(int HttpCode, BackendErrorCode Error, string ErrorMessage, IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>> ErrorDetails)
{
    public BackendError(int httpCode, BackendErrorCode error, string errorMessage) : this(httpCode, error, errorMessage, []) { }

    /// <summary>The whole error as one text: the message, then one line per detail.</summary>
    public string GenerateErrorReport()
    {
        var b = new StringBuilder(ErrorMessage);
        foreach (var detail in ErrorDetails)
        {
            b.Append('\n').Append(DetailText(detail));
        }
        return b.ToString();
    }

    /// <summary>One detail as text: the field, a colon, its messages joined by semicolons.</summary>
    public static string DetailText(KeyValuePair<string, IReadOnlyList<string>> detail)
        => string.Create(CultureInfo.InvariantCulture, $"{detail.Key}: {string.Join("; ", detail.Value)}");
}

/// <summary>No backend: nothing is sent and nothing answers; only reachable with no sign-in either.</summary>
internal sealed class NoBackend : IBackend
{
    public string TitleId => "";
    public void LoginWithFacebook(BackendLoginRequest request, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) { }
    public void UpdateUserTitleDisplayName(string displayName) { }
    public void UpdateAvatarUrl(string imageUrl) { }
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) { }
    public void GetLeaderboard(LeaderboardRequest request, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) { }
}
