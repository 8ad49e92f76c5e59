using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// One row of the ball shop, copied from the row template for each catalogue entry. The preview
/// ball is a picture (<see cref="BallPreview.For"/>): while it spins its transform turns about x
/// and the picture follows with the matching frame of the roll.
/// </summary>
public sealed class TopShop : Component
{
    public GameObject? soruIsareti;
    public Label? Level_text;

    /// <summary>The preview ball (a picture: widgets cannot hold a 3D ball).</summary>
    public Image? mesh;
    public Button? button;
    public bool dondurme;
    private readonly float hiz = 65f;
    public GameObject? select;
    public GameObject? selected;
    public GameObject? selected_ikon;
    public Label? price;
    public GameObject? price_ikon;

    /// <summary>The tile's picture while locked; the red state colour tints it.</summary>
    public Texture? lockedTile;

    /// <summary>The skin on the preview, and whether it rolls about the model's z axis.</summary>
    public Texture? Skin { get; private set; }
    public bool Sideways { get; private set; }

    /// <summary>How far the preview has turned, in degrees.</summary>
    public float Turned => BallPreview.TurnedOf(mesh);

    public void ShowSkin(Texture skin, bool sideways)
    {
        Skin = skin;
        Sideways = sideways;
        if (mesh != null)
        {
            mesh.GameObject.SetActive(true);
            mesh.Sprite = BallPreview.For(skin, sideways, BallPreview.FrameAt(Turned));
        }
    }

    public override void Update()
    {
        if (!dondurme || mesh == null)
        {
            return;
        }
        BallPreview.Spin(mesh, Skin, Sideways, hiz * Time.DeltaTime);
    }
}
