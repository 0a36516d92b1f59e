/*
 * Checks how the sound manager hands out its effect channels, applies volumes, fades and delays,
 * and keeps loaded clips in its cache. The fixture's defaults give four effect channels and room
 * for 32 clips. PlaySe returns the channel index or NothingPlayed, and PlayLoaded adds a frame of
 * no length so that the load is finished. A channel holds a reference on its clip until it is
 * freed, and the cache evicts only clips without references, so many tests check channels and
 * reference counts together.
 */
using Engine;
using Vornak;

[Collection("Engine")]
public sealed class SoundManagerTests : SoundFixture
{
    private SoundManager.Channel Se(int i) => Manager.SeChannels[i];

    [Fact]
    public void Channels_are_named_child_objects_and_the_instance_follows_the_manager()
    {
        Assert.Same(Manager, SoundManager.Instance);
        var names = new List<string>();
        for (var i = 0; i < Manager.transform.childCount; i++)
            names.Add(Manager.transform.GetChild(i).name);
        // The two music channels come first, then as many effect channels as the fixture asked
        // for.
        Assert.Equal(["BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2", "SeChannel3"], names);
        Clip("a", 1);
        PlayLoaded("a", loop: true);
        // Fetched before the manager goes, because its destruction must take the loaded clip with
        // it.
        var clip = Se(0).Clip!.AudioClip!;

        EngineObject.DestroyImmediate(Manager.gameObject);
        Assert.Null(SoundManager.Instance);
        Assert.True(clip.IsDestroyed);
    }

    [Fact]
    public void A_fifth_effect_cuts_off_the_earliest_ending_one_shot_and_never_a_looping_one()
    {
        float[] lengths = [3, 1, 2, 1];
        for (var i = 0; i < 4; i++)
        {
            Clip("c" + i, lengths[i]);
            Manager.Preload("c" + i); // a clip still loading counts as ending at once
        }
        Clip("next", 1);
        Frame(0);
        // Idle channels are taken from the lowest index up. PlayLoaded lets no time pass, so the
        // remaining times stay 3, 1, 2 and 1 seconds.
        for (var i = 0; i < 4; i++)
            Assert.Equal(i, PlayLoaded("c" + i));
        // Channels 1 and 3 end together; the lower index is cut off.
        Assert.Equal(1, PlayLoaded("next"));
        Assert.Equal("next", Se(1).Clip!.Name);

        // c0, c2 and c3 restart on their own channels. c1 was cut off, so it takes channel 1 back
        // from "next", which ties with c3 at 1 s and has the lower index.
        for (var i = 0; i < 4; i++)
            PlayLoaded("c" + i, loop: true);
        // With every effect channel looping there is nothing to cut off, so the request is refused
        // and the channels keep their clips.
        Assert.Equal(SoundManager.NothingPlayed, Manager.PlaySe("next"));
        for (var i = 0; i < 4; i++)
            Assert.Equal("c" + i, Se(i).Clip!.Name);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Stop_same_restarts_a_playing_clip_on_its_own_channel(bool stopSame, int busyChannels)
    {
        Clip("a", 1);
        PlayLoaded("a");
        // Moves the first copy to 0.2 s, so that a position of zero at the end proves a fresh
        // start.
        Frames(4);
        Assert.True(Se(0).Source.time > 0);
        var index = Manager.PlaySe("a", 0, false, stopSame);
        Assert.Equal(stopSame ? 0 : 1, index);
        Frame(0);
        var busy = 0;
        for (var i = 0; i < 4; i++)
            busy += Se(i).Busy ? 1 : 0;
        Assert.Equal(busyChannels, busy);
        // Both channels share one cached clip, with one reference for each busy channel. A restart
        // must give back the old reference, or the count would be 2 instead of 1.
        Assert.Equal(busyChannels, Se(0).Clip!.referenceCount);
        Assert.Equal(0, Se(index).Source.time);
    }

    [Theory]
    [InlineData(-6, false)] // as loud as the quietest copy
    [InlineData(-5, true)]  // 1 dB louder replaces it
    public void Louder_only_play_replaces_the_quietest_copy_of_the_same_clip_only_when_louder(float volume, bool plays)
    {
        Clip("hit", 1);
        Clip("other", 1);
        // Fills all four channels. Channel 1 holds the quietest "hit", while "other" at -40 dB is
        // quieter still and must be left alone.
        PlayLoaded("hit", -3);
        PlayLoaded("hit", -6, stopSame: false);
        PlayLoaded("other", -40);
        PlayLoaded("other", -40, stopSame: false);
        var result = Manager.PlaySeIfLouder("hit", volume, 1);
        Frame(0);
        Assert.Equal(plays ? 1 : SoundManager.NothingPlayed, result);
        Assert.Equal(plays ? volume : -6, Se(1).Volume);
        Assert.Equal(-3, Se(0).Volume);
        Assert.Equal("other", Se(2).Clip!.Name);
        Assert.Equal("other", Se(3).Clip!.Name);
        // A clip no channel plays never takes another clip's channel, however loud.
        Clip("new", 1);
        Assert.Equal(SoundManager.NothingPlayed, Manager.PlaySeIfLouder("new", 0, 1));
    }

    [Fact]
    public void Volumes_in_decibels_reach_the_source_with_the_modifiers_and_a_fade_out_ends_at_silence()
    {
        Clip("a", 10);
        Manager.SeVolume = -3;
        Manager.MasterVolume = -1;
        PlayLoaded("a", -6, loop: true);
        // The request and both modifiers add up: -6 - 3 - 1 = -10 dB, a factor of 10^(-10/20) =
        // 0.316. BaseVolume keeps the plain request of -6.
        Assert.Equal(-10, Se(0).Volume, 4);
        Assert.Equal(MathF.Pow(10, -0.5f), Se(0).Source.volume, 5);
        Assert.Equal(-6, Se(0).BaseVolume);
        Assert.Equal(0, Manager.PlaySe("a", 6, true));
        Assert.Equal(0, Se(0).BaseVolume); // requested volumes are capped at full scale
        Manager.PlaySe("a", 0, true);

        // From 0 dB to -80 dB in 1 s: 80 dB/s.
        Manager.StopSe(0, 1);
        Frames(10);
        // Half a second at 80 dB/s takes 0 dB to -40. The effect and master modifiers are not part
        // of this value.
        Assert.Equal(-40, Se(0).FadedVolume, 3);
        Assert.True(Se(0).Playing);
        Frames(10);
        Assert.False(Se(0).Busy);
        Assert.Null(Se(0).Clip);
    }

    [Theory]
    [InlineData(-90, 1)] // below silence: a fade would have gone up
    [InlineData(-80, 1)] // at silence: no speed at all
    [InlineData(-6, 0)]  // no duration, then a frame without time
    public void Stopping_always_ends_the_sound(float volume, float fadeDuration)
    {
        Clip("a", 10);
        PlayLoaded("a", volume, loop: true);
        Assert.True(Se(0).Playing);
        Manager.StopSe("a", fadeDuration);
        // An empty frame and one of 0.05 s are far shorter than the 1 s fade, so the sound has to
        // end without waiting for the fade to run its course.
        Frame(0);
        Frame();
        Assert.False(Se(0).Busy);
        Assert.False(Se(0).Source.isPlaying);
    }

    [Fact]
    public void A_delayed_effect_starts_after_its_delay_and_a_clip_starts_in_the_frame_its_load_completes()
    {
        Clip("a", 1);
        Assert.Equal(0, Manager.PlaySe("a", 0, false, true, 1, 0.12f));
        // The channel is taken at the request, before the clip has loaded and before the delay has
        // passed.
        Assert.True(Manager.IsClipLoading("a"));
        Assert.True(Se(0).Busy);
        Frame(0);
        Assert.False(Manager.IsClipLoading("a"));
        Assert.False(Se(0).Playing);
        // The start comes with the first update that finds the delay already used up.
        Frames(3);
        Assert.False(Se(0).Playing);
        Frame();
        Assert.True(Se(0).Playing);
        Assert.True(Se(0).Source.isPlaying);
    }

    [Theory]
    [InlineData(1.0f, 0.5f)] // ends after some frames
    [InlineData(0.01f, 0.05f)] // shorter than one frame: ended before its position was ever seen
    public void A_one_shot_that_ends_frees_its_channel_and_its_clip(float length, float waited)
    {
        Clip("a", length);
        PlayLoaded("a");
        // Kept in a local because the freed channel lets go of its clip.
        var clip = Se(0).Clip!;
        Frames((int)MathF.Round(waited / Step));
        // The 1 s clip must still be playing after 0.5 s; the 0.01 s clip may already have ended.
        Assert.True(length < Step || Se(0).Playing);
        Frames(30);
        Assert.False(Se(0).Busy);
        Assert.Equal(0, clip.referenceCount);
    }

    [Fact]
    public void A_looping_sound_stopped_by_an_output_restart_goes_on_where_it_was_and_a_one_shot_ends()
    {
        Clip("loop", 2);
        Clip("shot", 2);
        PlayLoaded("loop", loop: true);
        PlayLoaded("shot");
        Frames(10);
        var at = Se(0).Source.time;
        Assert.True(at > 0.4f);
        Manager.ResetAudioDevice();
        // No time passes in this frame, so the loop must be back at exactly the position it had
        // before the reset. The one-shot's stopped source counts as its end, and its channel is
        // freed.
        Frame(0);
        Assert.True(Se(0).Source.isPlaying);
        Assert.Equal(at, Se(0).Source.time, 4);
        Assert.False(Se(1).Busy);
    }

    [Fact]
    public void A_missing_clip_is_logged_once_kept_with_its_error_and_never_plays()
    {
        // The load fails only in a later frame, so the request itself still gets a channel.
        Assert.Equal(0, Manager.PlaySe("nope"));
        Frame(0);
        Frame();
        // Finds the failed clip in the cache, so it is not loaded again and logs no second
        // exception.
        Assert.Equal(0, Manager.PlaySe("nope"));
        Frames(2);
        Assert.Single(Logged, e => e.Type == LogType.Exception && e.Message.EndsWith("can't load asset name=nope", StringComparison.Ordinal));
        Assert.False(Se(0).Playing);
        Assert.False(Se(1).Busy);
        Assert.Equal(1, Manager.Clips!.Count);
        Assert.Equal(0, Manager.Clips.GetClipLength("nope"));

        // The idle channel still keeps the failed clip; a louder-only play over it says what it replaced.
        Clip("hit", 1);
        // An idle channel is enough for a louder-only play, even when no copy of the clip is
        // playing.
        Assert.Equal(0, Manager.PlaySeIfLouder("hit", -6, 1));
        Assert.Contains(Logged, e => e.Message == " Play Overrite hit 0 -> 0 -6 stopped=nope");
    }

    [Fact]
    public void Channel_operations_outside_the_channels_do_nothing()
    {
        Clip("a", 1);
        PlayLoaded("a", -6, loop: true);
        // Just below the first channel, just past the last of four, and the extreme value.
        foreach (var i in new[] { -1, 4, int.MinValue })
        {
            Manager.SetSePitch(i, 2);
            Manager.SetSeVolume(i, -40);
            Manager.StopSe(i, 0);
        }
        Frame();
        Assert.True(Se(0).Playing);
        Assert.Equal(1, Se(0).Source.pitch);
        Assert.Equal(-6, Se(0).Volume);
        // The same calls with a valid index do take effect, which shows that the checks above
        // could have failed.
        Manager.SetSeVolume(0, -40);
        Manager.SetSePitch(0, 2);
        Frame();
        Assert.Equal(-40, Se(0).Volume);
        Assert.Equal(2, Se(0).Source.pitch);
    }

    [Fact]
    public void The_cache_evicts_the_least_recently_requested_unused_clip_and_keeps_clips_in_use()
    {
        Clip("held", 5);
        PlayLoaded("held", loop: true);
        var clips = Manager.Clips!;
        var held = clips.Load("held", false).AudioClip!;
        for (var i = 0; i < 32; i++)
            Clip("s" + i, 0.1f);
        var assets = new List<AudioClip>();
        // 31 short clips and "held" fill the cache to its limit of 32. Three frames (0.15 s)
        // outlast each 0.1 s clip, so its reference is gone before the next one loads.
        for (var i = 0; i < 31; i++)
        {
            assets.Add(Se(PlayLoaded("s" + i)).Clip!.AudioClip!);
            Frames(3);
        }
        Assert.Equal(32, clips.Count);
        Manager.Preload("s0"); // requested again: now the most recent
        // The 33rd clip forces an eviction. "held" is the oldest but in use, and s0 was just
        // requested again, so s1 has to go.
        PlayLoaded("s31");
        Frames(3);

        Assert.Equal(32, clips.Count);
        Assert.DoesNotContain("s1", clips.RankedNames);
        Assert.True(assets[1].IsDestroyed);
        // The ranking runs from the latest request to the oldest.
        Assert.Equal(["s31", "s0"], clips.RankedNames.Take(2));
        Assert.Equal("held", clips.RankedNames.Last());
        Assert.False(held.IsDestroyed);
        Assert.Equal(5, clips.GetClipLength("held"), 3);

        Manager.UnloadUnused();
        Assert.Equal(["held"], clips.RankedNames);
        Assert.True(assets[0].IsDestroyed);
        Manager.StopAllLoopSe();
        // Stopping the loop gives back the last reference, but the clip stays in the cache until
        // something unloads it.
        Assert.Equal(0, clips.Load("held", false).referenceCount);
    }

    [Fact]
    public void Try_unload_releases_a_clip_when_its_last_reference_goes()
    {
        Clip("a", 1);
        PlayLoaded("a", loop: true);
        // Without stopSame the second play takes another channel, so the clip now has two
        // references.
        PlayLoaded("a", loop: true, stopSame: false);
        var clips = Manager.Clips!;
        var asset = clips.Load("a", false).AudioClip!;
        // Each call gives back one reference; the clip leaves the cache and its asset is destroyed
        // only when the count reaches zero.
        clips.TryUnload("a");
        Assert.Equal(1, clips.Count);
        clips.TryUnload("a");
        Assert.Equal(0, clips.Count);
        Assert.True(asset.IsDestroyed);
    }
}
