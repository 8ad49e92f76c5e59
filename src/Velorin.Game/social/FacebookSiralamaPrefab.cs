using Velorin.Engine;

namespace Velorin.Game;

/// <summary>One row of the ranking: rank, avatar with its loading spinner, name and value.</summary>
public sealed class FacebookSiralamaPrefab : Component
{
    public RawImage? profil_resim;
    public Label? isim;
    public Label? skor;
    public Label? sayar;
    public GameObject? prof_loading;

    /// <summary>
    /// Downloads the avatar at <paramref name="url"/> into <see cref="profil_resim"/>. It is run by
    /// the ranking's owner, not by the row, so it looks after every wait whether a newer list has
    /// destroyed the row, and then leaves it alone. Without an address it starts no download and
    /// the row keeps the template's picture. A failed download also keeps it and ends the spinner:
    /// a spinner that never stops would say the picture is still on its way. Which addresses may be
    /// fetched at all is the downloads' rule (web addresses, and this machine's own avatars).
    /// </summary>
    public IEnumerator<Wait> ResimURLCek(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            prof_loading?.SetActive(false);
            yield break;
        }
        var request = Platform.WebTextures.Get(url!);
        prof_loading?.SetActive(true);
        while (!request.IsDone)
        {
            yield return Wait.NextFrame;
            if (GameObject.IsDestroyed)
            {
                yield break;
            }
        }
        prof_loading?.SetActive(false);
        if (request.Result != TextureRequestResult.Success || request.Texture == null)
        {
            // Another player's picture that is gone is no fault of this game: a plain diagnostic line.
            Log.Info(request.Error ?? "Ranking: the avatar download gave no picture", this);
            yield break;
        }
        if (profil_resim != null)
        {
            profil_resim.Texture = request.Texture;
        }
    }
}
