/*
 * Checks that audio and camera settings are seeded, applied, saved and restored, and that the
 * game's sounds are well formed. Start builds a fresh game over a given store and steps one frame,
 * so calling it twice with one store plays the part of closing and reopening the game: only what
 * was stored carries over. Tests then press the buttons or call the AyarlarUi methods and compare
 * the store with the live camera, audio sources, icons and captions. The sound checks at the end
 * need no game and read the clip samples directly.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class SettingsTests
{
    private static SettingsStore NewStore() => new(null, new Log());

    private static GameScene Start(SettingsStore store)
    {
        var g = TestScenes.Game(store);
        g.Scene.Frames(1);
        return g;
    }

    /// <summary>
    /// The sources that the sound switch mutes together. The music source is left out because it
    /// has its own switch and its own key.
    /// </summary>
    private static AudioSource[] EffectSources(AyarlarUi a)
        => [a.SfxaudioSource!, a.Gorev_SfxaudioSource!, a.butonSource!, a.timerSource!, a.kutuSource!];

    /// <summary>
    /// Compares by distance, so the error over all three axes together must stay under 0.001. Exact
    /// equality would fail on float rounding in the transforms.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void First_start_seeds_the_audio_and_camera_keys_then_applies_preset_0()
    {
        var store = NewStore();
        var a = Start(store).Ayarlar;

        Assert.Equal(0.07f, store.GetFloat("muzik"));
        Assert.Equal(1f, store.GetFloat("muzikSFX"));
        Assert.Equal(0, store.GetInt("KameraKaydet"));
        // Preset 0 rewrote these four; the other two stay as seeded.
        Assert.Equal(0f, store.GetFloat("kamera_p_x"));
        Assert.Equal(36.4f, store.GetFloat("kamera_p_y"));
        Assert.Equal(-19.6f, store.GetFloat("kamera_p_z"));
        Assert.Equal(50.27f, store.GetFloat("kamera_r_x"));
        // Both angles are 0, so the presence of the keys is checked separately from their values.
        Assert.True(store.HasKey("kamera_r_y") && store.HasKey("kamera_r_z"));
        Assert.Equal(0f, store.GetFloat("kamera_r_y"));
        Assert.Equal(0f, store.GetFloat("kamera_r_z"));

        AssertNear(new Vector3(0, 36.4f, -19.6f), a.Kamera!.LocalPosition);
        // The angle is read back from the camera's rotation, which costs some precision, hence the
        // tolerance that the stored value above does not need.
        Assert.Equal(50.27f, a.Kamera.LocalEulerAngles.X, 0.01f);
        Assert.Equal(AyarlarUi.PresetOn, a.kameraButonlari[0].GameObject.GetComponent<Image>()!.Color);
        Assert.All(a.kameraButonlari.Skip(1), b => Assert.Equal(AyarlarUi.PresetOff, b.GameObject.GetComponent<Image>()!.Color));

        Assert.Equal(0.07f, a.MuzikaudioSurce!.Volume);
        Assert.Same(a.anamenu_ve_oyun[0], a.MuzikaudioSurce.Clip);
        Assert.True(a.MuzikaudioSurce.Loop && a.MuzikaudioSurce.IsPlaying);
        Assert.Equal("Music\nOn", a.MuzikButonu!.Caption!.Text);
        Assert.Equal("Sound\nOn", a.SfxButonu!.Caption!.Text);
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart_and_one_press_turns_it_back_on()
    {
        var store = NewStore();
        // Music starts switched on, so one click turns it off, and the 0 must reach the store
        // within the click, with no later save step.
        Start(store).Ayarlar.MuzikButonu!.Click();
        Assert.Equal(0f, store.GetFloat("muzik"));

        var a = Start(store).Ayarlar;
        Assert.Equal(0f, a.MuzikaudioSurce!.Volume);
        Assert.False(a.muzik_ikonlar[0].GameObject.ActiveSelf);
        Assert.True(a.muzik_ikonlar[1].GameObject.ActiveSelf);
        Assert.Equal("Music\nOff", a.MuzikButonu!.Caption!.Text);

        // The store holds 0 at this point, so the on level cannot come from there. Switching on
        // must return to the fixed 0.07, not to full volume.
        a.MuzikButonu.Click();
        Assert.Equal(0.07f, a.MuzikaudioSurce.Volume);
        Assert.Equal(0.07f, store.GetFloat("muzik"));
        Assert.True(a.muzik_ikonlar[0].GameObject.ActiveSelf);
        Assert.False(a.muzik_ikonlar[1].GameObject.ActiveSelf);
        Assert.Equal("Music\nOn", a.MuzikButonu.Caption!.Text);
    }

    [Fact]
    public void Sound_switched_off_mutes_all_five_effect_sources_after_a_restart_and_one_press_restores_them()
    {
        var store = NewStore();
        Start(store).Ayarlar.SfxButonu!.Click();
        Assert.Equal(0f, store.GetFloat("muzikSFX"));

        var a = Start(store).Ayarlar;
        Assert.All(EffectSources(a), s => Assert.Equal(0f, s.Volume));
        Assert.True(a.sfx_ikonlar[1].GameObject.ActiveSelf);
        Assert.Equal("Sound\nOff", a.SfxButonu!.Caption!.Text);
        // Muting the effects must leave the music at its own level.
        Assert.Equal(0.07f, a.MuzikaudioSurce!.Volume);

        // Effects come back at 1, unlike music, whose on level is 0.07.
        a.SfxButonu.Click();
        Assert.All(EffectSources(a), s => Assert.Equal(1f, s.Volume));
        Assert.Equal(1f, store.GetFloat("muzikSFX"));
        Assert.True(a.sfx_ikonlar[0].GameObject.ActiveSelf);
        Assert.Equal("Sound\nOn", a.SfxButonu.Caption!.Text);
    }

    [Fact]
    public void Preset_2_looks_straight_down_is_stored_and_comes_back_at_the_next_start()
    {
        var store = NewStore();
        var a = Start(store).Ayarlar;
        a.kameraButonlari[2].Click();

        AssertNear(new Vector3(0, 45.58f, 6.19f), a.Kamera!.LocalPosition);
        // Checked through the forward vector because at a pitch of 90 degrees yaw and roll turn
        // about the same axis, so Euler angles no longer describe the direction uniquely.
        AssertNear(-Vector3.UnitY, a.Kamera.Forward);
        Assert.Equal(2, store.GetInt("KameraKaydet"));
        Assert.Equal(90f, store.GetFloat("kamera_r_x"));
        Assert.Equal(45.58f, store.GetFloat("kamera_p_y"));
        Assert.Equal(0f, store.GetFloat("kamera_r_y"));
        Assert.Equal(AyarlarUi.PresetOn, a.kameraButonlari[2].GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(AyarlarUi.PresetOff, a.kameraButonlari[0].GameObject.GetComponent<Image>()!.Color);

        // Nobody presses a preset button in this second game, so position, number and highlight
        // can only come from the stored preset.
        var again = Start(store).Ayarlar;
        AssertNear(new Vector3(0, 45.58f, 6.19f), again.Kamera!.LocalPosition);
        Assert.Equal(2, again.CameraPreset);
        Assert.Equal(AyarlarUi.PresetOn, again.kameraButonlari[2].GameObject.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_preset_number_other_than_0_1_or_2_changes_nothing(int preset)
    {
        var store = NewStore();
        var a = Start(store).Ayarlar;
        // Moves away from preset 0 first. Otherwise a bad number that fell back to the default
        // would look the same as one that changed nothing.
        a.KameraKontrol(1);
        var position = a.Kamera!.LocalPosition;
        var rotation = a.Kamera.LocalRotation;

        a.KameraKontrol(preset);

        Assert.Equal(position, a.Kamera.LocalPosition);
        Assert.Equal(rotation, a.Kamera.LocalRotation);
        Assert.Equal(1, store.GetInt("KameraKaydet"));
        Assert.Equal(35.125f, store.GetFloat("kamera_r_x"));
        Assert.Equal(AyarlarUi.PresetOn, a.kameraButonlari[1].GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_hand_edited_preset_number_is_reported_and_leaves_the_camera_where_the_scene_put_it()
    {
        var store = NewStore();
        // Runs a complete first start so that the keys exist, and only the preset number is then
        // out of range.
        Start(store);
        store.SetInt("KameraKaydet", 7);

        var g = Start(store);

        AssertNear(AyarlarUi.PresetPositions[0], g.Ayarlar.Kamera!.LocalPosition);
        // The bad number is reported but not rewritten, so the stored 7 stays until a valid preset
        // is chosen.
        Assert.Equal(7, store.GetInt("KameraKaydet"));
        Assert.Single(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("preset 7"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_cue_plays_clip_n_minus_1_and_a_number_outside_1_to_8_replays_the_clip_held(int cue)
    {
        var a = Start(NewStore()).Ayarlar;
        a.Sfx_Ses(cue);
        // Cues count from 1 and the array from 0: cue 1 is sfx_sesler[0] and cue 8 is
        // sfx_sesler[7].
        Assert.Same(a.sfx_sesler[cue - 1], a.SfxaudioSource!.Clip);
        Assert.True(a.SfxaudioSource.IsPlaying);

        // 0 and 9 are the nearest numbers outside the range. Neither may throw or swap the clip.
        a.Sfx_Ses(0);
        a.Sfx_Ses(9);
        Assert.Same(a.sfx_sesler[cue - 1], a.SfxaudioSource.Clip);
    }

    [Fact]
    public void Asking_for_the_game_track_while_it_plays_restarts_it()
    {
        var g = Start(NewStore());
        var music = g.Ayarlar.MuzikaudioSurce!;
        g.Ayarlar.Ses(2);
        // Stepping a frame clears the audio commands issued so far, so the list read below holds
        // only those of the second request.
        g.Scene.Frames(1);

        g.Ayarlar.Ses(2);

        Assert.Same(g.Ayarlar.anamenu_ve_oyun[1], music.Clip);
        var kinds = g.Scene.Audio.Commands.Where(c => c.Source == music).Select(c => c.Kind).ToArray();
        // The order matters: Stop before Play sends the track back to its beginning, even though
        // the clip is unchanged.
        Assert.Equal([AudioCommandKind.Stop, AudioCommandKind.Play], kinds);
    }

    public static TheoryData<string, AudioClip, bool> Clips()
    {
        var data = new TheoryData<string, AudioClip, bool>
        {
            { "menu", Sounds.MenuMusic, true },
            { "game", Sounds.GameMusic, true },
            { "success", Sounds.Success, false },
            { "timer", Sounds.Timer, false },
            { "confetti", Sounds.Confetti, false },
        };
        for (var i = 0; i < Sounds.Cues.Length; i++)
        {
            // Named from 1 to match the numbers Sfx_Ses takes, so a failing case names the cue to
            // look for.
            data.Add("cue " + (i + 1), Sounds.Cues[i], false);
        }
        foreach (var c in Sounds.Pass.Concat(Sounds.Hits).Concat(Sounds.Box))
        {
            data.Add(c.Name, c, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_as_long_as_it_says_stays_in_range_and_starts_and_ends_without_a_click(string name, AudioClip clip, bool loops)
    {
        var s = clip.Samples;
        // The product is cut to a whole number, so a fractional last sample is dropped and not
        // rounded up.
        Assert.Equal((int)(clip.SampleRate * clip.Length), s.Length);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f, name));
        Assert.True(s.Max(MathF.Abs) > 0.3f, name + " is too quiet");
        if (loops)
        {
            // The loop point joins the end to the start.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f, name);
        }
        else
        {
            // A one-shot sound begins from and returns to silence, so both ends must be close to
            // zero, since a sudden jump is heard as a click.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, name);
        }
    }
}
