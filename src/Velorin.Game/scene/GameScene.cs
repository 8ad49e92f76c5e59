/*
 * Build assembles the game's scene in code and hands back a GameScene with the parts that callers
 * need to reach. It makes the ball, camera and floor first, then the screens, templates, audio,
 * shop, social layer and daily reward, since later builders take objects that earlier ones return.
 * The Player is the hub: most builders receive it or have their results stored in its fields.
 * Level data and tuning values go in after that wiring, and the hidden FPS counter and developer
 * panel come last with the keys that show them.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The built scene and the handles tests and hosts need.</summary>
public sealed class GameScene
{
    /// <summary>
    /// All the handles are required, so adding one here makes the initializer at the end of Build
    /// fail to compile until it is filled.
    /// </summary>
    public required Scene Scene { get; init; }
    public required Player Player { get; init; }
    public required GuiManager Gui { get; init; }
    public required AyarlarUi Ayarlar { get; init; }
    public required TopManager Shop { get; init; }
    public required Camera Camera { get; init; }
    public required FPSDisplay Fps { get; init; }
    public required GameObject DeveloperPanel { get; init; }
    public required LocalNotificationManager DailyReward { get; init; }
    public required FacebookManager Facebook { get; init; }
}

/// <summary>
/// Plays the part of the scene author: creates every object, template and widget, wires the
/// components' fields and sets the tuning values. Track along +z, y up.
/// </summary>
public static partial class SceneBuilder
{
    /// <param name="levelTable">The level file as <see cref="LevelFile.Parse"/> read it, when the caller has already; else it is read here.</param>
    public static GameScene Build(Scene scene, string levelXml, LevelTable? levelTable = null)
    {
        scene.Platform.ApplicationId = Tuning.ApplicationId;
        var world = scene.CreateObject("World");
        var lightObj = scene.CreateObject("Sun", world.Transform);
        lightObj.AddComponent<Light>().Ambient = 0.42f;
        lightObj.Transform.LocalEulerAngles = new Vector3(55, -30, 0);

        var player = BuildBall(scene, out var ballRoot);
        // The camera follows the ball's root and not its model, so turning or lifting the model
        // alone does not move the view.
        var camera = BuildCamera(scene, ballRoot.Transform, out var rig);
        var floor = BuildFloor(scene, world.Transform);

        var ui = BuildScreens(scene, player);
        // Player and GuiManager refer to each other. BuildScreens already needs the player as an
        // argument, so the two links can only be closed here, once both exist.
        player.g_manager = ui.Gui;
        ui.Gui.player = player;
        player.cemberKontrolPrefab = BuildRingTemplate(scene);
        player.kutuPrefab = BuildBoxTemplate(scene);
        player.Konfeti = BuildConfettiTemplate(scene);
        var ayarlar = BuildAudio(scene, ui, camera.Transform);
        ayarlar.kameraTakip = rig;
        player.ayarlarui = ayarlar;
        // The run's one-shots go through a settings-owned source, so the sound toggle mutes them too.
        player.audioSource = ayarlar.kutuSource;
        player.sesler.AddRange(Sounds.Pass);
        player.carpmaSesi.AddRange(Sounds.Hits);
        player.kutuSesi.AddRange(Sounds.Box);
        ui.Gui.ayarlarui = ayarlar;
        // BuildBall has already assigned player.model, which is what the null-forgiving mark
        // relies on.
        var shop = BuildShop(scene, ui, player, ayarlar, player.model!);
        ui.Gui.topSec = shop;
        ui.Gui.topManager = shop;
        BuildPanelContents(scene, ui);
        // BuildSocial hangs its profile widget under gui.faceprofil, which BuildScreens does not
        // set, so that field must be filled before this call.
        var social = BuildSocial(scene, ui, player);
        BuildMissions(scene, ui, player);
        var daily = BuildDailyReward(scene, player);

        player.kamera = camera;
        player.Zeminobje = floor;
        // The tiles are the floor's direct children, while pedestals and crystals sit deeper. They
        // were created from back to front, so the list starts with the rearmost tile.
        foreach (var tile in floor.Transform.Children)
        {
            player.zeminler.Add(tile);
        }
        // A table passed in must have been read from this same levelXml, as nothing here compares
        // the two.
        if (levelTable != null)
        {
            player.UseLevelFile(levelXml, levelTable);
        }
        else
        {
            player.XmlSec = levelXml;
        }
        player.ilerlemeSon = Tuning.PartsPerLevel;
        player.hareketHizi = Tuning.BallSpeed;
        player.levelArasiMesafe = Tuning.PartSpacing;
        player.colorList.AddRange(Tuning.Palette);
        player.transitionTime = Tuning.BlendSeconds;

        // Its 50 is higher than the 0 of the screens' canvas and the 41 of the daily reward's.
        var overlays = UiKit.Canvas(scene, "Overlay Canvas", 50);
        var fpsObj = scene.CreateObject("FPS", overlays.Transform);
        var fps = fpsObj.AddComponent<FPSDisplay>();
        fpsObj.SetActive(false);
        var dev = BuildDeveloperPanel(scene, overlays.Transform, player);
        // The toggles live on an object of their own that stays active, apart from the targets
        // they switch, since both targets start out inactive.
        var keys = scene.CreateObject("Keys");
        var f3 = keys.AddComponent<KeyToggle>();
        f3.key = Key.F3;
        f3.target = fpsObj;
        var f9 = keys.AddComponent<KeyToggle>();
        f9.key = Key.F9;
        f9.target = dev;

        return new GameScene { Scene = scene, Player = player, Gui = ui.Gui, Ayarlar = ayarlar, Shop = shop, Camera = camera, Fps = fps, DeveloperPanel = dev, DailyReward = daily, Facebook = social };
    }

    private static Player BuildBall(Scene scene, out GameObject root)
    {
        root = scene.CreateObject("Ball");
        var volume = root.AddComponent<TriggerVolume>();
        volume.Shape = VolumeShape.Sphere;
        // The trigger is a tenth smaller than the drawn ball: with a radius of 1 it reaches 0.9,
        // so something must go 0.1 into the visible surface before it counts as touched.
        volume.Radius = Tuning.BallRadius * 0.9f;
        volume.Center = new Vector3(0, Tuning.BallRadius, 0);
        volume.Moves = true;

        // The root's origin is the point where the ball meets the ground, and the model is raised
        // by one radius to rest on it. BallHop gets the model's transform, so moving that leaves
        // the trigger volume on the root where it is.
        var modelObj = scene.CreateObject("Top", root.Transform);
        modelObj.Tag = "Ball";
        modelObj.Transform.LocalPosition = new Vector3(0, Tuning.BallRadius, 0);
        var model = modelObj.AddComponent<MeshRenderer>();
        model.Mesh = Meshes.Sphere(Tuning.BallRadius, name: "ball");
        model.Material.MainTex = BallSkins.Starter;
        model.Material.Gloss = 0.6f;
        modelObj.Transform.EulerAngles = new Vector3(90, 0, 0);

        var burstObj = scene.CreateObject("Burst", root.Transform);
        burstObj.Transform.LocalPosition = new Vector3(0, Tuning.BallRadius, 0);
        var burst = burstObj.AddComponent<ParticleEffect>();
        burst.Burst = 28;
        burst.Speed = 7;
        burst.Colors = [Color.FromHex("#FFFFFF"), Color.FromHex("#FFD166"), Color.FromHex("#FF6B6B")];

        var player = root.AddComponent<Player>();
        var hop = root.AddComponent<BallHop>();
        hop.player = player;
        hop.model = modelObj.Transform;
        player.sphere = volume;
        player.model = model;
        player.Top = modelObj.Transform;
        player.destroy = burst;
        return player;
    }

    /// <summary>
    /// The rig carries the follow component and the camera sits under it at a preset offset, so
    /// following the ball and choosing a preset act on different transforms.
    /// </summary>
    private static Camera BuildCamera(Scene scene, Transform ball, out CameraFollow follow)
    {
        var rig = scene.CreateObject("Camera Rig");
        follow = rig.AddComponent<CameraFollow>();
        follow.target = ball;
        var camObj = scene.CreateObject("Main Camera", rig.Transform);
        camObj.Tag = "MainCamera";
        // Preset 0 until the settings restore the stored one on the first frame.
        camObj.Transform.LocalPosition = AyarlarUi.PresetPositions[0];
        camObj.Transform.LocalEulerAngles = new Vector3(AyarlarUi.PresetRotations[0], 0, 0);
        var cam = camObj.AddComponent<Camera>();
        follow.lens = cam;
        // Position, pitch and framing come from three separate tables read at the same index, so
        // their entries must stay in step.
        follow.Frame(Tuning.CameraFramings[0]);
        return cam;
    }

    /// <summary>
    /// Five tiles that leapfrog 90 units ahead, each with a pair of spinning crystals beside the
    /// track. They stand halfway between two ring sets, where the sets leave room, and near enough
    /// to the track that every camera preset shows them whole.
    /// </summary>
    private static GameObject BuildFloor(Scene scene, Transform parent)
    {
        var floor = scene.CreateObject("Zemin", parent);
        // The three meshes are built once and shared by the tiles, while colours are set per
        // renderer, which lets the crystals differ.
        var tileMesh = Meshes.Plane(Tuning.FloorWidth, Tuning.FloorTileLength, "floor tile");
        var crystal = Meshes.Box(new Vector3(1f, 1f, 1f), "crystal");
        var pillar = Meshes.Cylinder(0.9f, 0.5f, name: "pedestal");
        for (var i = 0; i < Tuning.FloorTiles; i++)
        {
            var tile = scene.CreateObject("Zemin " + i, floor.Transform);
            // With five tiles, i - 2 runs from -2 to 2: two tiles behind the origin, one on it and
            // two ahead. The 2 is fixed, so seven tiles would run from -2 to 4, adding length only
            // in front.
            tile.Transform.LocalPosition = new Vector3(0, 0, (i - 2) * Tuning.FloorTileLength);
            var r = tile.AddComponent<MeshRenderer>();
            r.Mesh = tileMesh;
            r.Material.Color = Color.White;
            // Both floor colours start at the first palette entry, which is also the first one
            // Build adds to player.colorList.
            r.Material.SetColor(Player.FloorFogColor, Tuning.Palette[0]);
            r.Material.SetColor(Player.FloorColor, Tuning.Palette[0]);
            r.Material.Gloss = 0.05f;
            r.CastsShadow = false;
            // The sign mirrors the pair: it puts one pedestal on each side of the track and turns
            // the crystals in opposite directions, at -65 and 65.
            foreach (var side in new[] { -1f, 1f })
            {
                var ped = scene.CreateObject("Pedestal", tile.Transform);
                ped.Transform.LocalPosition = new Vector3(side * Tuning.CrystalSide, 0, Tuning.FloorTileLength / 2);
                var pr = ped.AddComponent<MeshRenderer>();
                pr.Mesh = pillar;
                pr.Material.Color = Color.FromHex("#F4F1EA");
                var gem = scene.CreateObject("Crystal", ped.Transform);
                gem.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
                gem.Transform.LocalEulerAngles = new Vector3(45, 0, 35);
                var gr = gem.AddComponent<MeshRenderer>();
                gr.Mesh = crystal;
                // Tiles 0, 2 and 4 get the first colour, tiles 1 and 3 the second. The pair is
                // parented to its tile, so it keeps its colour when the tile moves ahead.
                gr.Material.Color = Color.FromHex(i % 2 == 0 ? "#FFD166" : "#7AE7FF");
                gr.Material.Gloss = 0.9f;
                var spin = gem.AddComponent<Rotate_x>();
                spin.y = true;
                spin.hiz = 65f * side;
            }
        }
        return floor;
    }

    private static GameObject BuildDeveloperPanel(Scene scene, Transform parent, Player player)
    {
        var panel = UiKit.Group(scene, parent, "Developer Panel");
        // The plate spans x 90 to 990 and y 1570 to 1830, and stops clicks between the controls
        // from reaching the screen below.
        UiKit.Box(scene, panel.Transform, "Back", new(540, 1700, 900, 260), new Color(0.05f, 0.06f, 0.1f, 0.97f), 36).BlocksPointer = true;
        UiKit.Text(scene, panel.Transform, "Title", new(540, 1620, 820, 60), "DEVELOPER · test level", 40, UiKit.Paper, bold: true);
        var fieldObj = UiKit.Node(scene, panel.Transform, "Level Input", 400, 1730);
        var field = fieldObj.AddComponent<InputField>();
        field.Size = new Vector2(420, 110);
        field.Placeholder = "level number";
        // Six characters keep a typed number at 999999 or less, well inside the range of an int.
        field.CharacterLimit = 6;
        // Only the method is bound here and it runs on a click, so assigning player.levelBelirle
        // on the next line is early enough.
        UiKit.Button(scene, panel.Transform, "Go", new(800, 1730, 240, 110), "PLAY", UiKit.Accent, player.levelBelirleme);
        player.levelBelirle = field;
        panel.SetActive(false);
        return panel;
    }
}
