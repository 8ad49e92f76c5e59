/*
 * Counts finished ring sets towards a drawn target; the base class judges completion from progress
 * and max.
 */
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Complete a number of episodes: ring sets finished to their last checkpoint.</summary>
public sealed class BolumGorevi : Gorevler
{
    private static readonly float[] Targets = [3, 5, 7, 9, 10, 15, 20, 25, 30];

    public override bool IlerlemeCubuguKontrol() => false;

    public override void GorevOlustur(GameRandom random)
    {
        if (TestOyun)
        {
            (max, odul) = (1, 10);
        }
        else
        {
            // One index picks both target and reward: 4 gives 10 episodes for 2 gems, 8 gives 30
            // for 4.
            var a = random.Range(0, Targets.Length);
            (max, odul) = (Targets[a], OdulFor(a, 4));
        }
        progress = 0;
    }

    public override GorevType GorevturuAl() => GorevType.BOLUM;

    public override string GorevTanimiAl() => "Complete episodes";

    /// <summary>
    /// Clears the count at each run's start, so episodes from separate runs don't add up.
    /// </summary>
    public override void Calistir(Player player) => progress = 0;

    public override void Update(Player player)
    {
        if (player.checkpoint == Player.LastCheckpoint)
        {
            progress++;
        }
    }
}
