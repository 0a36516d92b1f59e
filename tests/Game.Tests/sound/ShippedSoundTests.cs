using Engine;
using Vornak;

/// <summary>Every clip name the game plays resolves to a readable clip in the shipped sounds, played by the game scene's own manager.</summary>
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
        PlayerLoop.RunFrame(1.0 / 60); // the service root starts the manager
        var index = manager.PlaySe(name, -6);
        Assert.InRange(index, 0, manager.SeChannels.Count - 1);
        // The load completes at the end of this frame; the service root's step of the next one starts it.
        PlayerLoop.RunFrame(1.0 / 60);
        PlayerLoop.RunFrame(1.0 / 60);

        Assert.Empty(errors);
        var channel = manager.SeChannels[index];
        var clip = channel.Clip!.AudioClip!;
        Assert.Equal(name, channel.Clip.Name);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 0.03f, 2f);
        Assert.True(channel.Playing);
    }
}
