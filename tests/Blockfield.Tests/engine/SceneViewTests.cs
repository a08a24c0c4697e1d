/*
 * Tests what a renderer would read from the Host: the cameras, the mesh renderers to draw and the
 * global shader values, along with the layer masks. The lists are read again after each change to
 * an object or component, so they must follow its current state. Layer names are static, unlike
 * the host, which is new for each test.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class SceneViewTests
{
    private readonly Host host = Host.CreateHeadless();

    [Fact]
    public void TheMainCameraIsTheFirstEnabledCameraMarkedMain()
    {
        var side = host.ActiveScene.CreateObject("side").AddComponent<Camera>();
        var main = host.ActiveScene.CreateObject("main").AddComponent<Camera>();
        main.IsMain = true;
        Assert.Same(main, host.MainCamera);

        main.Enabled = false;
        // The side camera is enabled but not marked as main, so there is no falling back to it.
        Assert.Null(host.MainCamera);
        Assert.Equal(new[] { side }, host.Cameras);

        main.Owner.Destroy();
        // Enabling a component after its object is destroyed must not bring it back.
        main.Enabled = true;
        Assert.Null(host.MainCamera);
    }

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsAreDrawnAndTheyFindTheirMesh()
    {
        var chunk = host.ActiveScene.CreateObject("chunk");
        var mesh = new Mesh();
        chunk.AddComponent<MeshHolder>().Mesh = mesh;
        var renderer = chunk.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Blocks");

        // The renderer was never given a mesh; it takes the one in the MeshHolder on the same
        // object.
        Assert.Same(mesh, Assert.Single(host.MeshRenderers).Mesh);
        chunk.SetActive(false);
        Assert.Empty(host.MeshRenderers);
        // Active again first, so that the empty list below can only come from the disabled
        // renderer.
        chunk.SetActive(true);
        renderer.Enabled = false;
        Assert.Empty(host.MeshRenderers);
    }

    [Fact]
    public void ShaderGlobalsKeepValuesByNameAndCountChanges()
    {
        var globals = host.ShaderGlobals;
        var atlas = new Texture2D(16, 16);
        globals.SetColor("_SkyColorTop", new Color(0.7692239f, 0.7906416f, 0.8113208f, 1f));
        globals.SetFloat("_MinLightLevel", 0.1f);
        globals.SetTexture("_BlockTextures", atlas);

        Assert.Equal(0.7906416f, globals.GetColor("_SkyColorTop").g);
        Assert.Equal(0.1f, globals.GetFloat("_MinLightLevel"));
        Assert.Same(atlas, globals.GetTexture("_BlockTextures"));
        Assert.Equal(-1f, globals.GetFloat("_Missing", -1f));
        Assert.Null(globals.GetTexture("_Missing"));
        // Three sets make 3; the reads, including those of missing names, do not count.
        Assert.Equal(3, globals.Version);
    }

    [Fact]
    public void LayersAndMasks()
    {
        Layers.SetName(8, "Player");
        Assert.Equal(8, Layers.FromName("Player"));
        Assert.Equal(-1, Layers.FromName("Nobody"));

        var mask = LayerMask.AllExcept(8);
        Assert.False(mask.Contains(8));
        Assert.True(mask.Contains(0));
        Assert.True(mask.Contains(31));
        // One bit stands for each layer from 0 to 31; layer 8 is bit 0x100, the only one cleared.
        Assert.Equal(0xFFFFFEFFu, mask.Bits);
        Assert.True(LayerMask.Of(1, 3).With(8).Contains(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.ActiveScene.CreateObject("o").Layer = 32);
        // Blanks the shared name again so that "Player" does not linger for other tests.
        Layers.SetName(8, "");
    }
}
