/*
 * Loads materials, textures, sprites and audio clips from files on disk and checks both the
 * objects built and the errors logged. Each test first writes its files below Root, as text
 * through the inherited Write or as bytes through WriteBytes, and then asks Engine.Resources for
 * them by path without the extension. Good files must give the exact values written, while bad
 * ones must give null and a single logged error.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Engine.Tests.Resources;

namespace Engine.Tests.Rendering;

public class AssetFileTests : AssetFolderTestBase
{
    /// <summary>
    /// Builds just the 8-byte signature and the IHDR chunk: 4 bytes of length, 4 of type, 13 of
    /// data and 4 of checksum make 33 in all. Bit depth, colour type and checksum stay zero and
    /// there is no pixel data, so the result only suits tests that need the image size.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG integers are big-endian. The width starts at byte 16, after the signature, chunk
        // length and chunk type, and the height follows at byte 20.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    private void WriteBytes(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(Root, relativePath);
        // WriteAllBytes does not create folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Material_files_set_shader_queue_and_named_properties_with_textures_by_path()
    {
        WriteBytes("Textures/Floor.png", Png(64, 32));
        Write("Materials/Night/Body.json", """
            { 'shader': 'Unlit', 'renderQueue': 3000,
              'colors': { '_BaseColor': [1, 0.5, 0], '_EmissionColor': '#FF000080' },
              'floats': { '_Smoothness': 0.25 },
              'vectors': { '_Wind': [1, 2, 3, 4] },
              'textures': { '_BaseMap': { 'asset': 'Textures/Floor', 'scale': [2, 3], 'offset': [0.5, 0] } } }
            """);
        // An empty object is still a valid material; it falls back to the default shader, as
        // checked at the end.
        Write("Materials/Night/Eye.json", "{ }");
        var set = Engine.Resources.LoadAll<Material>("Materials/Night");
        // The indexing of set below relies on this order.
        Assert.Equal(new[] { "Body", "Eye" }, set.Select(m => m.name));
        var m = set[0];
        Assert.Equal("Unlit", m.shader.name);
        Assert.True(m.isTransparent);
        // The file gives three channels, so alpha is filled in as 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.color);
        // The hex form ends in alpha: 80 hex is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.GetColor("_EmissionColor"));
        Assert.Equal(0.25f, m.GetFloat("_Smoothness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        var tex = Assert.IsType<Texture2D>(m.mainTexture);
        // A path inside a material resolves to the same instance as a direct load, so the texture
        // is not built twice.
        Assert.Same(Engine.Resources.Load<Texture2D>("Textures/Floor"), tex);
        Assert.Equal((64, 32, "Floor"), (tex.width, tex.height, tex.name));
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), m.mainTextureOffset);
        Assert.Equal(Shader.DefaultName, set[1].shader.name);
        Assert.Empty(Logged);
    }

    /// <summary>
    /// Each case pairs a faulty file with the message it must give. The message leads with the path
    /// from the root $ to the offending key, except for text cut off too early to parse, which is
    /// located by line instead.
    /// </summary>
    [Theory]
    [InlineData("{ 'colors': { '_BaseColor': [1, 2] } }", "$.colors._BaseColor: a colour array has 3 or 4 channels")]
    [InlineData("{ 'floats': { '_F': 'x' } }", "$.floats._F: expected a number")]
    [InlineData("{ 'shine': 1 }", "$.shine: unknown key")]
    [InlineData("{ 'textures': { '_BaseMap': { 'asset': 'Nope' } } }", "$.textures._BaseMap.asset: no texture \"Nope\"")]
    [InlineData("{ 'colors': ", "malformed JSON at line 1")]
    public void Bad_material_files_yield_none_and_an_error_naming_file_and_place(string json, string expected)
    {
        Write("Materials/Bad.json", json);
        Assert.Null(Engine.Resources.Load<Material>("Materials/Bad"));
        // Exactly one error may be logged, so a fault must not set off follow-up messages.
        var error = Assert.Single(Errors());
        Assert.Contains("\"Materials/Bad\"", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Sprites_share_the_texture_of_their_file_and_non_images_are_refused()
    {
        WriteBytes("Sprites/Digit1.png", Png(20, 30));
        var sprite = Engine.Resources.Load<Sprite>("Sprites/Digit1")!;
        Assert.Same(Engine.Resources.Load<Texture2D>("Sprites/Digit1"), sprite.texture);
        Assert.Equal(new Vector2(20, 30), sprite.rect.size);
        Assert.Equal("Digit1", sprite.name);

        // Three bytes are too few even for the PNG signature.
        WriteBytes("Textures/Broken.png", [1, 2, 3]);
        Assert.Null(Engine.Resources.Load<Texture>("Textures/Broken"));
        Assert.Contains("not a PNG image", Assert.Single(Errors()));
    }

    [Fact]
    public void Clips_load_from_wav_files_by_name()
    {
        // A 44-byte header precedes 400 bytes of silent samples.
        var wav = new byte[44 + 400];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes: 444 - 8 = 436.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        // Format 1 is PCM, and the next field asks for one channel.
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        // The byte rate must agree with the other fields: 8000 samples per second at 2 bytes each
        // is 16000.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 400);
        WriteBytes("Sounds/ビープ音2.wav", wav);
        var clip = Engine.Resources.Load<AudioClip>("Sounds/ビープ音2")!;
        // 400 bytes at 2 per sample give 200 samples, and 200 / 8000 is 0.025 seconds.
        Assert.Equal(("ビープ音2", 200, 0.025f), (clip.name, clip.samples, clip.length));
        Assert.Equal("Sounds/ビープ音2", clip.resourcePath);

        WriteBytes("Sounds/Noise.wav", new byte[10]);
        Assert.Null(Engine.Resources.Load<AudioClip>("Sounds/Noise"));
        Assert.Contains("not a PCM or float WAV file", Assert.Single(Errors()));
    }
}
