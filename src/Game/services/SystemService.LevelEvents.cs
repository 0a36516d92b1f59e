using System.Collections;
using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    private float levelTime;
    private int levelFrames;
    private float interstitialTimer;

    /// <summary>The user's vibration setting.</summary>
    public bool VibrationEnabled => saveData.vibrationEnabled;

    public void SetEnableVibration(bool enabled)
    {
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (saveData.vibrationEnabled)
            Vibrator.Instance.Vibrate(16);
    }

    public void VibrateStrong()
    {
        if (saveData.vibrationEnabled)
            Vibrator.Instance.Vibrate(125);
    }

    /// <summary>A level began: its timers restart and "level_start" is queued.</summary>
    public void OnLevelStart(string levelName, bool sendEvent, bool opaqueTextureNeeded = false, bool depthTextureNeeded = false)
    {
        levelTime = 0;
        levelFrames = 0;
        if (!sendEvent)
            return;
        var p = new List<Analytics.Param>(2);
        if (!string.IsNullOrEmpty(levelName))
            p.Add(new Analytics.Param("level_name", levelName));
        p.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
        analytics.AddEvent(Analytics.EventType.LevelStart, null, p);
    }

    /// <summary>The latest level was cleared: "level_end" is queued and the record saved.</summary>
    public void OnLevelEnd(string levelName, bool sendEvent)
    {
        if (sendEvent)
        {
            var p = new List<Analytics.Param>(5);
            if (!string.IsNullOrEmpty(levelName))
                p.Add(new Analytics.Param("level_name", levelName));
            p.Add(new Analytics.Param("level_time", (double)levelTime));
            p.Add(new Analytics.Param("avg_frame_time", levelFrames > 0 ? (double)levelTime / levelFrames : 0));
            p.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
            p.Add(new Analytics.Param("success", 1L));
            analytics.AddEvent(Analytics.EventType.LevelEnd, null, p);
        }
        Save();
    }

    public void OnLevelFail(bool sendEvent)
    {
        if (sendEvent)
            analytics.AddEvent("vn_level_fail", new Analytics.Param("level_time", (double)levelTime),
                new Analytics.Param("avg_frame_time", levelFrames > 0 ? (double)levelTime / levelFrames : 0),
                new Analytics.Param("total_play_time", saveData.totalPlayTime));
        Save();
    }

    public void OnPastLevelEnd(bool sendEvent) { }

    public void OnPastLevelFail(bool sendEvent) { }

    /// <summary>Whether an interstitial would be shown after a wait of this many seconds; a desktop build has no ads.</summary>
    public bool WillShowInterstitial(float adInterval, float wait) =>
        adService != null && adService.IsInterstitialReady && interstitialTimer + wait >= adInterval;

    /// <summary>Shows an interstitial when one is due and ready; a desktop build never has one.</summary>
    public IEnumerator CoTryShowInterstitial(float adInterval, string? placement)
    {
        LastInterstitialShown = false;
        yield break;
    }

    /// <summary>Per-frame step: the sound manager, play time, level time and the analytics queue.</summary>
    public void Update()
    {
        var dt = MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        soundManager?.ManualUpdate(dt);
        saveData.totalPlayTime += dt;
        levelTime += dt;
        levelFrames++;
        interstitialTimer += dt;
        if (prevLevelButton != null && prevLevelButton.PopClicked())
            OnPrevLevelButton?.Invoke();
        if (nextLevelButton != null && nextLevelButton.PopClicked())
            OnNextLevelButton?.Invoke();
        analytics.TrySend();
    }
}
