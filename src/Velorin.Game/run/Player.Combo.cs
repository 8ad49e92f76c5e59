namespace Velorin.Game;

public sealed partial class Player
{
    /// <summary>A ring passed: the combo scores and grows, its badge pops in again and holds for a while.</summary>
    private void CountCombo()
    {
        CancelInvoke(nameof(DisableCombo));
        skor += comboSayac;
        comboSayac++;
        if (comboText != null)
        {
            comboText.Text = "Combo x" + comboSayac;
        }
        ui_update();
        if (comboObje != null)
        {
            comboObje.SetActive(false);
            comboObje.SetActive(true);
            Motions.Pop(Tweens, comboObje.Transform);
        }
        Invoke(DisableCombo, 3f);
    }

    /// <summary>Ends the combo: back to 1, badge hidden.</summary>
    public void DisableCombo()
    {
        Log.Info("DisableCombo: KONTROL");
        comboSayac = 1;
        comboObje?.SetActive(false);
    }
}
