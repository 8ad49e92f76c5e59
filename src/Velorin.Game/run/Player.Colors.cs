/*
 * Blends the camera background and the floor tiles from one palette colour to another. RenkDegis
 * settles nextColorIndex and starts ColorTransition, which sends a mixed colour through ApplyColor
 * once a frame, then commits the target to colorIndex and picks the one after it. Blends that
 * overlap share both indices; renkdur stops them before that commit.
 */
using Velorin.Engine;

namespace Velorin.Game;

public sealed partial class Player
{
    public const string FloorFogColor = "_Color_Fog";
    public const string FloorColor = "_Color1_B";

    /// <summary>Starts a blend of the sky and the floor to the next palette colour.</summary>
    public void RenkDegis()
    {
        // With one colour the random loops could not find a different index and would spin
        // forever.
        if (colorList.Count < 2)
        {
            Log.Warning("Yeterli renk yok.", this);
            return;
        }
        if (randomColor)
        {
            // A target the last blend already picked is kept; a draw happens only when both
            // indices match.
            while (nextColorIndex == colorIndex)
            {
                nextColorIndex = Random.Range(0, colorList.Count);
            }
        }
        else
        {
            nextColorIndex = colorIndex + 1 >= colorList.Count ? 0 : colorIndex + 1;
        }
        StartRoutine(ColorTransition(), nameof(ColorTransition));
    }

    /// <summary>One blend, a step a frame at the end of the frame; each instance keeps its own progress.</summary>
    public IEnumerator<Wait> ColorTransition()
    {
        var t = 0f;
        while (true)
        {
            // With transitionTime 2 and frames of 0.5 s, t goes 0.25, 0.5, 0.75, 1 and the loop
            // ends.
            t += Time.DeltaTime / transitionTime;
            ApplyColor(Color.Lerp(colorList[colorIndex], colorList[nextColorIndex], t));
            yield return Wait.EndOfFrame;
            if (t >= 1f)
            {
                break;
            }
        }
        ApplyColor(colorList[nextColorIndex]);
        // Must come before the next pick, which is measured from colorIndex.
        colorIndex = nextColorIndex;
        if (!randomColor)
        {
            nextColorIndex = colorIndex + 1 >= colorList.Count ? 0 : colorIndex + 1;
        }
        else
        {
            do
            {
                nextColorIndex = Random.Range(0, colorList.Count);
            }
            while (nextColorIndex == colorIndex);
        }
    }

    /// <summary>Stops every running blend where it stands.</summary>
    public void renkdur() => StopRoutines(nameof(ColorTransition));

    private void ApplyColor(Color c)
    {
        if (kamera != null)
        {
            kamera.BackgroundColor = c;
        }
        foreach (var tile in zeminler)
        {
            var r = tile.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (r != null)
            {
                r.Material.SetColor(FloorFogColor, c);
                r.Material.SetColor(FloorColor, c);
            }
        }
    }
}
