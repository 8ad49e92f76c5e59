using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The screen controller: eight panels of which one shows at a time, the top and bottom bars, the
/// popup and the labels the run fills.
/// </summary>
public sealed partial class GuiManager : Component
{
    public const int MainMenu = 0, Game = 1, Pause = 2, GameOver = 3, Shop = 4, SettingsPanel = 5, Leaderboard = 6, LevelComplete = 7;

    public Player? player;
    public TopManager? topSec;
    public Label? level_text;
    public Label? gameover_level;
    public Label? NextLevel_text;
    public Label? ilerlemeSayac;
    public Label? Elmas;
    public Label? Can;
    public Label? OynamakIcinDokun;
    public Label? pause_level;
    public Label? pause_skor;
    public Label? pause_bestskor;
    public Button? revardedButon;
    public GameObject? RevardedButon_arkaplan;
    public Button? TopSecRevardedButon;
    public Label? main_level_text;
    public Label? main_Elmas;
    public Label? main_sirala;
    public Label? main_bestSkor;
    public Button? main_mainMenuButton;
    public GameObject? TopSecPanel;
    public Label? Skor;
    public Label? YuksekSkor;
    public Label? SuankiSkor;
    public GameObject? NewRecord;
    public GameObject? UstPanel;
    public Label? ustPanelText;
    public Label? ustPanelElmas;
    public GameObject? ustPanelElmasUi;
    public GameObject? ustPanelPopup;
    public GameObject? LevelSistemicompleted;
    public Label? UstPanelPopupText;
    public GameObject? GorevSistemiCompleted;
    public List<GameObject> Paneller = [];
    public GameObject? altPanel;
    public GameObject? faceprofil;
    public GameObject? reklambutonui;
    public GameObject? GorevPanel;
    public GameObject? bossLevelPopup;
    public Label? bossLevel_text;
    public Transform? gem;
    public Transform? gem_target;
    public Transform? gem_parent;
    public GameObject? WatchEarnPanel;
    public GameObject? WatchEarnAnimationPanel;
    public Transform? levelComplate_gemTarget;
    public Label? levelComplete_gemvalue;
    public AyarlarUi? ayarlarui;
    public TopManager? topManager;
    /// <summary>The announced ball: its shaded picture, as widgets cannot hold the 3D ball.</summary>
    public Image? unlockMesh;
    public Label? levelCompleteText;
    public Label? levelCompleteYuksekSkor;
    public Label? levelCompleteSuankiSkor;
    public GameObject? levelCompeteNewRecord;
    public GameObject? RateUsUi;
    public GameObject? ElmasUi;
    public List<Button> RateUsButtons = [];
    public Button? RateButton;
    public List<GameObject> click_image = [];
    public Label? Thanks;
    public Button? reklambuton;
    public List<GameObject> LevelCompleteSistemler = [];
    public int ratedApp;
    // The unlock lottery: the candidates, the last draw, and the announced ball (kept from one lottery to the next).
    public List<int> arrayRandom = [];
    public int randomize;
    public int unlock;
}
