/*
 * Checks that instantiating an object copies its components and children, turns references inside
 * the copied tree towards the copy, and keeps references to things outside it, such as a material,
 * shared. The template is inactive, so the copy comes out inactive too and its OnCreated waits for
 * activation, by which time its fields are already wired.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class InstantiateTests
{
    [Fact]
    public void ACopyPointsAtItsOwnPartsAndSharesEverythingElse()
    {
        var host = Host.CreateHeadless();
        var material = new Material("Blocks");
        var template = host.ActiveScene.CreateObject("chunk");
        // Switched off before any component is added, so that the template's own OnCreated never
        // runs, as the last assertion checks.
        template.SetActive(false);
        template.Layer = 3;
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var holder = template.AddComponent<MeshHolder>();
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Material = material;
        var part = host.ActiveScene.CreateObject("part", template.Transform);
        var wiring = template.AddComponent<Wiring>();
        wiring.holder = holder;
        wiring.part = part.Transform;
        wiring.material = material;
        wiring.count = 7;
        var parent = host.ActiveScene.CreateObject("pool");

        var copy = host.ActiveScene.Instantiate(template, parent.Transform);

        var copiedWiring = copy.GetComponent<Wiring>()!;
        Assert.Same(copy.GetComponent<MeshHolder>(), copiedWiring.holder);
        Assert.NotSame(holder, copiedWiring.holder);
        // The field held the template's child transform. In the copy it must point at the copied
        // child, not back into the template.
        Assert.Same(copy.Transform.GetChild(0), copiedWiring.part);
        Assert.Same(material, copiedWiring.material);
        Assert.Same(material, copy.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(7, copiedWiring.count);
        Assert.Equal(3, copy.Layer);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.IsActiveSelf);
        Assert.Equal(0, copiedWiring.createdCalls);

        // Activation is what creates the copied components. The count goes from 0 to 1 on the copy
        // alone.
        copy.SetActive(true);
        Assert.Equal(1, copiedWiring.createdCalls);
        Assert.Same(copiedWiring.holder, copiedWiring.holderSeenWhenCreated);
        Assert.Equal(0, wiring.createdCalls);
    }

    private sealed class Wiring : Component
    {
        public MeshHolder? holder;
        public Transform? part;
        public Material? material;
        public int count;
        public int createdCalls;
        public MeshHolder? holderSeenWhenCreated;

        protected internal override void OnCreated()
        {
            createdCalls++;
            // Keeps what the field held at creation time, so the test can tell wiring done before
            // OnCreated from wiring done after it.
            holderSeenWhenCreated = holder;
        }
    }
}
