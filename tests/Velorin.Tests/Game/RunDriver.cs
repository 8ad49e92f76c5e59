using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>Plays the run in tests: taps, waits for the ball, opens the rings so nothing is hit.</summary>
public sealed class RunDriver
{
    public RunDriver(GameScene game)
    {
        Game = game;
        Scene.Frames(1);
        Player.gui_kontrol = false; // what the play button does
    }

    public GameScene Game { get; }
    public Scene Scene => Game.Scene;
    public Player Player => Game.Player;

    public void Tap(int finger = 0, TouchPhase phase = TouchPhase.Began, Vector2? at = null, params Touch[] more)
    {
        Scene.Input.AddTouch(new Touch(finger, phase, at ?? new Vector2(540, 1000), FromKey: at == null));
        foreach (var t in more)
        {
            Scene.Input.AddTouch(t);
        }
        Scene.Frames(1);
    }

    /// <summary>Steps until the ball rests, ready, or the time runs out.</summary>
    public void UntilReady(float maxSeconds = 5f)
    {
        for (var i = 0; i < maxSeconds * 60 && !(Player.hareketEttirebilir && !Player.kutuBekliyor); i++)
        {
            Scene.Frames(1);
        }
    }

    /// <summary>Hides every segment of the current ring set: clean passes only.</summary>
    public void OpenRings()
    {
        foreach (var ring in Player.aktifCemberKontrol!.cemberler)
        {
            foreach (var seg in ring.parcalar)
            {
                seg.SetActive(false);
            }
        }
    }

    /// <summary>Taps through the whole current part with open rings.</summary>
    public void ClearPart()
    {
        UntilReady();
        OpenRings();
        for (var c = Player.checkpoint; c < Player.LastCheckpoint; c++)
        {
            Tap();
            UntilReady();
        }
        Scene.Frames(2);
    }

    /// <summary>Taps through the current part with open rings and stops on the frame the part ends.</summary>
    public void FinishPart()
    {
        UntilReady();
        OpenRings();
        while (!Player.kutuBekliyor)
        {
            if (Player.hareketEttirebilir)
            {
                Tap();
            }
            else
            {
                Scene.Frames(1);
            }
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since <paramref name="since"/>.</summary>
    public void At(double since, double seconds)
    {
        while (Scene.Time.Now < since + seconds - 1e-6)
        {
            Scene.Frames(1);
        }
    }
}
