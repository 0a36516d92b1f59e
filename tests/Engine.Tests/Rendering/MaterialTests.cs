/*
 * Exercises materials as stores of named properties, then the way renderers share them or take
 * private copies. Shaders come from Shader.Find, and properties are written and read either by
 * name or through shortcuts such as color and mainTexture. Every change raises the material's
 * version. A renderer's sharedMaterial hands out the common object, while reading material swaps
 * in an own copy.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Named_properties_round_trip_and_unset_ones_read_as_defaults()
    {
        var m = new Material(Shader.Find("Lit"));
        Assert.Equal(Color.white, m.color);
        // Unset emission reads as opaque black, whereas the unset base colour above reads as
        // white.
        Assert.Equal(new Color(0, 0, 0, 1), m.GetColor(Material.EmissionColorProperty));
        var tex = new Texture2D(4, 4);
        m.SetColor("_BaseColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetColor("_EmissionColor", new Color(1, 0.5f, 0, 1));
        m.SetFloat("_Smoothness", 0.7f);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.mainTexture = tex;
        m.mainTextureScale = new Vector2(2, 3);
        m.mainTextureOffset = new Vector2(0.5f, 0.25f);
        // Reading through color what was set as _BaseColor shows that both reach the same
        // property; mainTexture and _BaseMap are paired in the same way below.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.color);
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_EmissionColor"));
        Assert.Equal(0.7f, m.GetFloat("_Smoothness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.Same(tex, m.GetTexture(Material.MainTextureProperty));
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureOffset("_BaseMap"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        // A missing scale reads as one, which leaves texture coordinates unchanged; zero would
        // collapse them.
        Assert.Equal(Vector2.One, m.GetTextureScale("_Missing"));
        // Checked after the reads above, so it also shows that reading a missing property does not
        // create it.
        Assert.False(m.HasProperty("_Missing"));
        Assert.Same(Shader.Find("Lit"), m.shader);
    }

    [Fact]
    public void Every_change_bumps_the_version_and_setting_an_existing_property_allocates_nothing()
    {
        var m = new Material(Shader.Find(Shader.DefaultName));
        m.SetFloat("_F", 1);
        var v = m.version;
        m.SetFloat("_F", 2);
        m.SetColor("_BaseColor", Color.red);
        m.mainTextureScale = Vector2.One;
        // Three setters ran, one step each. The scale counts although One is also what an unset
        // scale reads as, so the version tracks calls and not differences in value.
        Assert.Equal(v + 3, m.version);
        // Both properties already exist at this point, so the loop only overwrites values. The
        // counter covers this thread alone, which keeps work on other threads out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            m.SetFloat("_F", i);
            m.SetColor("_BaseColor", new Color(i, 0, 0, 1));
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_copy_is_independent_but_shares_textures()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.Find("Unlit")) { name = "orig", renderQueue = RenderQueue.Transparent };
        m.mainTexture = tex;
        m.SetVectorArray("_Points", new[] { Vector4.One, Vector4.UnitX });
        var c = new Material(m);
        c.color = Color.red;
        // Replacing the copy's array must leave the original's elements as they were, so the two
        // cannot share one buffer.
        c.SetVectorArray("_Points", new[] { Vector4.Zero, Vector4.Zero });
        Assert.Equal(Color.white, m.color);
        Assert.Equal(Vector4.One, m.GetVectorArray("_Points")[0]);
        Assert.Same(tex, c.mainTexture);
        // The copy constructor keeps the name; the " (Instance)" suffix appears only on copies
        // made by a renderer.
        Assert.Equal("orig", c.name);
        Assert.True(c.isTransparent);
        Assert.Same(m.shader, c.shader);
    }

    [Fact]
    public void Renderer_material_is_a_private_copy_made_once_and_sub_meshes_past_the_slots_use_the_last()
    {
        var scene = SceneManager.CreateScene("s");
        var shared = new Material(Shader.Find("Lit")) { name = "Body" };
        var a = new GameObject("a", scene).AddComponent<MeshRenderer>();
        var b = new GameObject("b", scene).AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // The first read copies the shared material and puts the copy in the slot. Later reads,
        // including those of sharedMaterial, return that copy, so recolouring it does not reach b.
        var own = a.material!;
        own.color = Color.red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("Body (Instance)", own.name);
        Assert.Equal(Color.white, b.sharedMaterial!.color);

        var second = new Material(Shader.Find("Lit"));
        b.sharedMaterials = new Material?[] { shared, second };
        // With two slots, index 5 is clamped to the last one.
        Assert.Same(second, b.GetMaterialForSubMesh(5));
        Assert.Same(shared, b.GetMaterialForSubMesh(0));
        Assert.Equal(new Renderer[] { a, b }, Renderer.liveRenderers);
        // A disabled renderer leaves the live list, while the others remain.
        a.enabled = false;
        Assert.Equal(new Renderer[] { b }, Renderer.liveRenderers);
    }
}
