using Engine;
using Vornak;

/// <summary>Every clip name the game plays resolves to a readable clip in the shipped sounds, played by the game scene's own manager.</summary>
[Collection("Engine")]
public sealed class ShippedSoundTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture log = new(LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert);

    public ShippedSoundTests() => Resources.rootPath = ShippedAssets.Folder;

    public void Dispose() => engine.Dispose();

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
        var manager = GameScene.Build().SoundManager!;
        RunFrames(1); // the service root starts the manager
        var index = manager.PlaySe(name, -6);
        Assert.InRange(index, 0, manager.SeChannels.Count - 1);
        // The load completes at the end of this frame; the service root's step of the next one starts it.
        RunFrames(1);
        RunFrames(1);

        Assert.DoesNotContain(log.Messages, m => m.Contains(name, StringComparison.Ordinal));
        var channel = manager.SeChannels[index];
        var clip = channel.Clip!.AudioClip!;
        Assert.Equal(name, channel.Clip.Name);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 0.03f, 2f);
        Assert.True(channel.Playing);
    }
}
