/*
 * Checks the music channels, the master volume, the decibel conversion and SoundPlayer against
 * silent clips on a hand-stepped clock. A test writes its clips, makes a request, runs Frame(0) so
 * that loads finish without time passing, and then counts frames of 0.05 s. Music starts on
 * channel 0, and the music that follows it goes to channel 1 while the first one fades or plays
 * out.
 */
using Engine;
using Vornak;
using Vornak.HyperCasual;

[Collection("Engine")]
public sealed class SoundManagerMusicTests : SoundFixture
{
    private SoundManager.Channel Bgm(int i) => Manager.BgmChannels[i];

    /// <summary>Music "old" playing on channel 0 at full volume, with "new" already loaded.</summary>
    private void OldMusicPlaying()
    {
        // Ten seconds outlast every test that uses these clips, so a channel that falls silent was
        // stopped and did not simply run out.
        Clip("old", 10);
        Clip("new", 10);
        // Loaded ahead, so that loading time does not blur the start delay measured later.
        Manager.Preload("new");
        Manager.PlayBgm("old", 0, true, 0, 0, 0, true);
        Frame(0);
        Assert.True(Bgm(0).Playing);
        Assert.Equal("old", Manager.BgmName);
        Assert.True(Manager.BgmLooping);
    }

    /// <summary>
    /// The start delay is the 1 s fade-out minus the overlap: 1 - 1 = 0, 1 - 0 = 1 and 1 + 0.5 =
    /// 1.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]  // overlap 1 s = fade-out: a cross-fade
    [InlineData(0f, 1f)]  // overlap 0: after the fade-out
    [InlineData(-0.5f, 1.5f)] // negative overlap: a silent gap
    public void New_music_starts_fade_out_minus_overlap_after_the_request_while_the_old_fades(float overlap, float startsAfter)
    {
        OldMusicPlaying();
        Manager.PlayBgm("new", 0, true, 1, 0, overlap, true);
        Assert.Equal("new", Manager.BgmName);
        // The cap of 100 frames turns music that never starts into a failed range check instead of
        // an endless loop.
        var frames = 0;
        while (!Bgm(1).Playing && frames < 100)
        {
            Frame();
            frames++;
        }
        // A delay is used up one update before the start (two with rounding of the steps).
        Assert.InRange(frames * Step, startsAfter, startsAfter + 2 * Step + 1e-4f);
        if (overlap > 0)
            Assert.True(Bgm(0).Playing);
        Frames(25);
        Assert.False(Bgm(0).Busy);
        Assert.True(Bgm(1).Playing);
        // Asking again for the current music changes nothing.
        Manager.PlayBgm("new", 0, true, 1, 0, 0, true);
        // These 1.5 s outlast the requested 1 s fade-out, so a repeated request that faded the
        // current music would show here.
        Frames(30);
        Assert.True(Bgm(1).Playing);
    }

    [Fact]
    public void A_fade_in_rises_from_silence_and_stop_bgm_fades_out()
    {
        Clip("m", 10);
        Manager.PlayBgm("m", -10, true, 0, 2, 0, true);
        Frame(0);
        Assert.Equal(-80, Bgm(0).FadedVolume);
        Frames(10); // 35 dB/s for 0.5 s
        Assert.Equal(-62.5f, Bgm(0).FadedVolume, 3);
        // Two more seconds run past the end of the 2 s fade, which shows that the volume stops at
        // the requested -10 dB.
        Frames(40);
        Assert.Equal(-10, Bgm(0).FadedVolume, 3);

        Manager.StopBgm(1);
        // The name is cleared at the request, while the channel goes on sounding until its fade
        // ends.
        Assert.Null(Manager.BgmName);
        Assert.True(Manager.BgmPlaying);
        Frames(21);
        Assert.False(Manager.BgmPlaying);
        // Passing false looks the clip up without adding a reference, so zero means that the
        // stopped channel gave its own back.
        Assert.Equal(0, Manager.Clips!.Load("m", false).referenceCount);
    }

    [Fact]
    public void Reserved_music_stays_silent_until_the_old_music_ends()
    {
        Clip("once", 0.5f);
        Clip("next", 10);
        Manager.Preload("next");
        Manager.PlayBgm("once", 0, false, 0, 0, 0, true);
        Frame(0);
        // The reservation occupies channel 1 at once but leaves it silent. The first check falls
        // at 0.25 s of the 0.5 s clip, the second at 0.65 s.
        Manager.ReserveBgm("next", 0, true, 0, true);
        Frames(5);
        Assert.True(Bgm(0).Playing);
        Assert.False(Bgm(1).Playing);
        Assert.True(Bgm(1).Busy);
        Frames(8);
        Assert.False(Bgm(0).Busy);
        Assert.True(Bgm(1).Playing);
        Assert.Equal("next", Manager.BgmName);
    }

    [Fact]
    public void A_master_fade_reaches_its_target_holds_it_and_ends_when_the_volume_is_set()
    {
        // From 0 to -80 dB in 0.5 s is 160 dB/s, so five frames (0.25 s) reach -40.
        Manager.FadeMasterVolume(-80, 0.5f);
        Frames(5);
        Assert.Equal(-40, Manager.MasterVolume, 3);
        Frames(5);
        Assert.Equal(-80, Manager.MasterVolume, 3);
        Frames(5);
        Assert.Equal(-80, Manager.MasterVolume, 3);
        Manager.MasterVolume = -3;
        Frames(5);
        Assert.Equal(-3, Manager.MasterVolume);
        // No duration: the target at once.
        Manager.FadeMasterVolume(-20, 0);
        Assert.Equal(-20, Manager.MasterVolume);
    }

    [Fact]
    public void The_master_volume_reaches_playing_sources_every_frame()
    {
        Clip("m", 10);
        Manager.PlayBgm("m", 0, true, 0, 0, 0, true);
        Manager.PlaySe("m", -6, true);
        Frame(0);
        Manager.FadeMasterVolume(-20, 0.5f);
        Frames(10);
        // Decibels add up before conversion: the music at 0 - 20 gives a factor of 0.1, the effect
        // at -6 - 20 gives -26 dB.
        Assert.Equal(0.1f, Bgm(0).Source.volume, 4);
        Assert.Equal(SoundManager.FromDecibel(-26), Manager.SeChannels[0].Source.volume, 4);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(10f, 20f)]
    [InlineData(0f, float.MinValue)]
    [InlineData(-1f, float.MinValue)]
    public void Decibels_convert_both_ways(float value, float decibel)
    {
        Assert.Equal(decibel, SoundManager.ToDecibel(value), 3);
        // Zero and negative factors both become float.MinValue, so only positive ones can be
        // converted back.
        if (value > 0)
            Assert.Equal(value, SoundManager.FromDecibel(decibel), 4);
    }

    [Fact]
    public void A_sound_player_plays_one_of_its_clips_within_its_ranges_when_enabled_unless_manual()
    {
        Clip("a", 1);
        Clip("b", 1);
        var scene = SceneManager.CreateScene("players");
        var manual = new GameObject("manual", scene).AddComponent<SoundPlayer>();
        manual.clipNames = ["a", "b"];
        manual.manual = true;
        // The fields are filled in after AddComponent, so switching off and on again gives the
        // player an enable that sees them.
        manual.enabled = false;
        manual.enabled = true;
        Assert.False(Manager.SeChannels[0].Busy);

        var p = new GameObject("auto", scene).AddComponent<SoundPlayer>();
        p.clipNames = ["a", "b"];
        p.volumeMin = -12;
        p.volumeMax = -6;
        p.pitchMin = 0.5f;
        p.pitchMax = 0.8f;
        p.enabled = false;
        p.enabled = true;
        Frame(0);
        // The manual player left channel 0 idle, so the automatic one lands there.
        var ch = Manager.SeChannels[0];
        Assert.True(ch.Playing);
        Assert.Contains(ch.Clip!.Name, p.clipNames);
        Assert.InRange(ch.BaseVolume, -12, -6);
        Assert.InRange(ch.Source.pitch, 0.5f, 0.8f);
    }
}
