using Velorin.Engine;
using Velorin.Social.Embedded;
using Velorin.Social.Web;

namespace Velorin.Social;

/// <summary>
/// The sign-in, the backend and the picture downloads of one run: the online services that
/// services.json names, or else the embedded ones, which need no configuration and keep everything
/// in the data folder. Set on the platform before the scene is built: the game starts its sign-in
/// at creation.
/// </summary>
internal sealed class SocialServices : IDisposable
{
    public const string DatabaseFile = "backend.sqlite";

    private readonly List<IDisposable> owned = [];

    private SocialServices() { }

    public static SocialServices Install(Scene scene, string dataDir, ServicesConfig? config, Log log)
    {
        var services = new SocialServices();
        var card = new SignInCard(scene);
        if (config is { } c)
        {
            var signIn = new GraphSignIn(scene, c.SignIn, dataDir, log, card);
            var backend = new WebBackend(scene, c.Backend, log);
            scene.Platform.SignIn = signIn;
            scene.Platform.Backend = backend;
            services.owned.Add(signIn);
            services.owned.Add(backend);
            log.Info($"online services: {c.SignIn}, backend title {c.Backend.TitleId} at {c.Backend.Url.Host}");
        }
        else
        {
            var signIn = new LocalSignIn(scene, dataDir, log, card);
            var backend = new EmbeddedBackend(scene, Path.Combine(dataDir, DatabaseFile), signIn.UserIdFor, log);
            scene.Platform.SignIn = signIn;
            scene.Platform.Backend = backend;
            services.owned.Add(backend);
        }
        var pictures = new WebTextures(scene, log, LocalAvatars.Picture);
        scene.Platform.WebTextures = pictures;
        services.owned.Add(pictures);
        return services;
    }

    public void Dispose()
    {
        foreach (var d in owned)
        {
            d.Dispose();
        }
    }
}
