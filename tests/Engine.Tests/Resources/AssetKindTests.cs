/*
 * Writes small asset files into the temporary resource folder, loads them through Engine.Resources
 * and checks the objects that come back. Png and Wav build binary headers by hand, WriteBytes
 * stores bytes unchanged, and the inherited Write stores JSON typed with single quotes. The tests
 * compare the loaded values, check by reference that one path gives one shared object, and expect
 * an empty log after a good load. Files must be written before the load that reads them, because
 * loaded objects are cached.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;

namespace Engine.Tests.Resources;

/// <summary>Materials, textures, sprites and clips by path, and their references to each other.</summary>
public class AssetKindTests : AssetFolderTestBase
{
    /// <summary>
    /// Builds only the signature and the IHDR chunk: 8 + 4 + 4 + 13 + 4 = 33 bytes. Bit depth,
    /// colour type and checksum stay zero and no pixel data follows, so it suits tests that look at
    /// the size, not at pixels.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        // PNG integers are big-endian; the width starts at 16, after the signature (8), chunk
        // length (4) and chunk type (4).
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        return b;
    }

    /// <summary>
    /// Builds silent 16-bit mono PCM: a 44-byte header and two zero bytes for each frame, so 4410
    /// frames make 8864 bytes.
    /// </summary>
    private static byte[] Wav(int frames, int rate)
    {
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, its own tag and this field: 8864 gives 8856.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        // Bytes per second are the rate times the 2-byte frame, so 44100 gives 88200; this must
        // agree with the 2 written at offset 32.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)frames * 2);
        return b;
    }

    /// <summary>
    /// Needed beside Write, which takes text and would turn each apostrophe into a double quote.
    /// </summary>
    private void WriteBytes(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Has one public field for each asset kind; the template below names this nested type with
    /// dots and fills the fields by name.
    /// </summary>
    public sealed class Look : Component
    {
        public Material? material;
        public Sprite? icon;
        public AudioClip? sound;
        public Texture? picture;
    }

    [Fact]
    public void Files_saved_with_a_byte_order_mark_load()
    {
        byte[] Bom(string json) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json.Replace('\'', '"'))];
        WriteBytes("Levels/A.json", Bom("{ 'name': 'A' }"));
        WriteBytes("Materials/M.mat.json", Bom("{ 'colors': { '_BaseColor': '#00FF00' } }"));

        var template = Engine.Resources.Load<GameObject>("Levels/A");
        var material = Engine.Resources.Load<Material>("Materials/M");

        Assert.Empty(Logged);
        Assert.Equal("A", template?.name);
        Assert.Equal(new Color(0, 1, 0, 1), material?.color);
    }

    [Fact]
    public void Material_file_sets_shader_queue_properties_and_a_shared_texture()
    {
        WriteBytes("Textures/Wood.png", Png(64, 32));
        Write("Materials/Set/Red.mat.json", @"{ 'shader': 'Unlit', 'renderQueue': 3000,
            'colors': { '_BaseColor': '#FF0000', '_EmissionColor': [0.5, 0.5, 0.5] },
            'floats': { '_Smoothness': 0.25 }, 'vectors': { '_Wind': [1, 2, 3, 4] },
            'textures': { '_BaseMap': { 'path': 'Textures/Wood', 'scale': [2, 3], 'offset': [0.5, 0] } } }");
        // Leaves out red, green and the shader, so the last assertion can check that they fall
        // back to 0 and Shader.DefaultName.
        Write("Materials/Set/Blue.mat.json", "{ 'colors': { '_BaseColor': { 'b': 1, 'a': 1 } } }");

        var set = Engine.Resources.LoadAll<Material>("Materials/Set");

        Assert.Empty(Logged);
        // The order is by path, not by writing: Red was written first but comes second, which the
        // indexes below rely on.
        Assert.Equal(new[] { "Blue", "Red" }, set.Select(m => m.name));
        var red = set[1];
        Assert.Equal(("Unlit", 3000), (red.shader.name, red.renderQueue));
        Assert.Equal(new Color(1, 0, 0, 1), red.color);
        // The file gives three numbers for this colour, so alpha becomes 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), red.GetColor(Material.EmissionColorProperty));
        Assert.Equal(0.25f, red.GetFloat("_Smoothness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), red.GetVector("_Wind"));
        var wood = Assert.IsType<Texture2D>(red.mainTexture);
        Assert.Equal((64, 32), (wood.width, wood.height));
        Assert.Same(wood, Engine.Resources.Load<Texture2D>("Textures/Wood"));
        Assert.Equal((new Vector2(2, 3), new Vector2(0.5f, 0)), (red.GetTextureScale("_BaseMap"), red.GetTextureOffset("_BaseMap")));
        Assert.Equal((Shader.DefaultName, new Color(0, 0, 1, 1)), (set[0].shader.name, set[0].color));
    }

    [Fact]
    public void Template_fields_reference_materials_sprites_clips_and_textures_by_path()
    {
        WriteBytes("UI/Icon.png", Png(16, 16));
        WriteBytes("Sounds/Hit.wav", Wav(4410, 44100));
        Write("Materials/Red.mat.json", "{ 'colors': { '_BaseColor': '#FF0000' } }");
        Write("Look.json", @"{ 'components': [ { 'type': 'Engine.Tests.Resources.AssetKindTests.Look', 'fields': {
            'material': { 'asset': 'Materials/Red' }, 'icon': { 'asset': 'UI/Icon' },
            'sound': { 'asset': 'Sounds/Hit' }, 'picture': { 'asset': 'UI/Icon' } } } ] }");

        var look = Engine.Resources.Load<Look>("Look");

        Assert.Empty(Logged);
        Assert.Same(Engine.Resources.Load<Material>("Materials/Red"), look!.material);
        Assert.Same(Engine.Resources.Load<Texture2D>("UI/Icon"), look.picture);
        // The sprite and the texture field name the same file, and both must end at one texture
        // object.
        Assert.Same(look.picture, look.icon!.texture);
        // 4410 frames / 44100 per second = 0.1 s, compared to five decimals.
        Assert.Equal(0.1f, look.sound!.length, 5);
        Assert.Equal("Sounds/Hit", look.sound.resourcePath);
    }

    [Theory]
    [InlineData("Textures/Bad.png", "Texture2D", "not a PNG image")]
    [InlineData("Sounds/Bad.wav", "AudioClip", "not a readable WAV file")]
    [InlineData("Materials/Bad.mat.json", "Material", "$.colors._BaseColor: expected a colour")]
    [InlineData("Materials/Odd.mat.json", "Material", "$.glow: unknown key of a material")]
    public void Bad_asset_files_yield_none_and_one_error(string file, string kind, string what)
    {
        // All four bad files exist in each case, but only the one asked for is read, so exactly
        // one error is expected.
        WriteBytes("Textures/Bad.png", "not an image"u8.ToArray());
        WriteBytes("Sounds/Bad.wav", "RIFF....WAVE"u8.ToArray());
        Write("Materials/Bad.mat.json", "{ 'colors': { '_BaseColor': 'red' } }");
        Write("Materials/Odd.mat.json", "{ 'glow': 1 }");
        var type = typeof(Material).Assembly.GetType("Engine." + kind)!;
        // Cuts at the first dot, so a double extension goes too: "Materials/Bad.mat.json" becomes
        // "Materials/Bad".
        var path = file[..file.IndexOf('.')];

        Assert.Null(Engine.Resources.Load(path, type));
        var error = Assert.Single(Errors());
        Assert.Contains(Path.GetFileName(file), error);
        Assert.Contains(what, error);
    }
}
