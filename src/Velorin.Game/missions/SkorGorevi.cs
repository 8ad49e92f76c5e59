using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Collect a number of trophies: checkpoints reached past a ring set's entry.</summary>
public sealed class SkorGorevi : Gorevler
{
    private static readonly float[] Targets = [50, 100, 150, 200, 250, 300, 350, 400, 500];

    public override bool IlerlemeCubuguKontrol() => false;

    public override void GorevOlustur(GameRandom random)
    {
        if (TestOyun)
        {
            (max, odul) = (5, 10);
        }
        else
        {
            var a = random.Range(0, Targets.Length);
            (max, odul) = (Targets[a], OdulFor(a, 5));
        }
        progress = 0;
    }

    public override GorevType GorevturuAl() => GorevType.SKOR;

    public override string GorevTanimiAl() => "Collect trophies";

    public override void Calistir(Player player) => progress = 0;

    // Checkpoint 0 is the entry of a new ring set: reaching it is no trophy.
    public override void Update(Player player)
    {
        if (player.checkpoint != 0)
        {
            progress++;
        }
    }
}
