using Engine;
using Vornak;

/// <summary>Every clip name the game plays resolves to a readable clip in the shipped sounds, as the game scene loads them.</summary>
[Collection("Engine")]
public sealed class ShippedSoundTests : IDisposable
{
    public ShippedSoundTests()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        Resources.rootPath = Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public void Dispose()
    {
        EngineState.Reset();
        Log.ConsoleOutput = true;
    }

    [Theory]
    [InlineData("ナイフを投げる")]
    [InlineData("刀で斬る2")]
    [InlineData("刀で打ち合う3")]
    [InlineData("弓矢が刺さる")]
    [InlineData("爆発3")]
    [InlineData("火炎魔法1")]
    [InlineData("壁をドンと叩く")]
    [InlineData("軽いキック1")]
    [InlineData("ロボットを殴る1")]
    [InlineData("男性の悲鳴")]
    [InlineData("決定ボタンを押す7")]
    [InlineData("決定ボタンを押す9")]
    [InlineData("決定ボタンを押す10")]
    [InlineData("決定ボタンを押す16")]
    [InlineData("キャンセル4")]
    [InlineData("ビープ音2")]
    [InlineData("シャキーン1")]
    public void A_game_sound_loads_and_plays_from_the_shipped_assets(string name)
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) =>
        {
            if (t != LogType.Log && m.Contains(name, StringComparison.Ordinal))
                errors.Add(m);
        };
        var manager = GameScene.Build().SoundManager!;
        manager.ManualStart();
        Assert.Equal(0, manager.PlaySe(name, -6));
        PlayerLoop.RunFrame(0);
        manager.ManualUpdate(0);

        Assert.Empty(errors);
        var clip = manager.SeChannels[0].Clip!.AudioClip!;
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 0.03f, 2f);
        Assert.True(manager.SeChannels[0].Source.isPlaying);
    }
}
