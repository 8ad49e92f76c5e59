using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// One row of the texture selector, copied from its template for the default ball and for each
/// texture. The preview ball is a picture (<see cref="BallPreview.For"/>): while it spins its
/// transform turns about x and the picture follows with the matching frame of the roll.
/// </summary>
public sealed class TopSecAyarlar : Component
{
    public int fiyat;
    public Button? SatinAl;
    public Button? TopSec;
    public GameObject? kapali;
    public bool kullanimda;
    public bool dondurme;
    private readonly float hiz = 65f;
    public Label? fiyatText;
    public Animator? arkaplan;
    public Image? arkaplan_img;
    public int level;
    public GameObject? SelectedGui;
    public GameObject? SelectGui;

    /// <summary>The preview ball (a picture: widgets cannot hold a 3D ball).</summary>
    public Image? onizleme;

    /// <summary>The tile's picture while the texture cannot be afforded; the red state colour tints it.</summary>
    public Texture? lockedTile;

    /// <summary>The row's own button; its flag says whether the row can be picked.</summary>
    public Button? button;

    /// <summary>The texture on the preview.</summary>
    public Texture? Skin { get; private set; }

    /// <summary>How far the preview has turned, in degrees.</summary>
    public float Turned => BallPreview.TurnedOf(onizleme);

    public void ShowSkin(Texture skin)
    {
        Skin = skin;
        if (onizleme != null)
        {
            onizleme.Sprite = BallPreview.For(skin, false, BallPreview.FrameAt(Turned));
        }
    }

    public override void Update()
    {
        if (!dondurme || onizleme == null)
        {
            return;
        }
        BallPreview.Spin(onizleme, Skin, false, hiz * Time.DeltaTime);
    }
}
