/*
 * Checks which rendering data is shared between objects and which is copied for one of them.
 * Reading mesh, material or materials gives an object its own copy, while sharedMesh and
 * sharedMaterial keep pointing at the common one. Drawn builds the object, filter and renderer
 * that most of the tests start from. Property blocks and world bounds are checked in the same way,
 * by changing one side and reading the other.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class MeshFilterAndMaterialTests : RuntimeTest
{
    private static (SceneObject Obj, MeshFilter Filter, MeshRenderer Renderer) Drawn(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        var filter = obj.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return (obj, filter, renderer);
    }

    [Fact]
    public void Writing_an_objects_own_mesh_changes_neither_the_shared_mesh_nor_another_object()
    {
        var shared = MeshBuilder.Box(Vector3.One);
        var material = new Material();
        var a = Drawn("a", shared, material);
        var b = Drawn("b", shared, material);

        var own = a.Filter.mesh!;
        // Only the first read makes a copy. A fresh copy on each read would lose earlier edits.
        Assert.Same(own, a.Filter.mesh);
        var v = own.vertices;
        v[0] = new Vector3(9f, 9f, 9f);
        own.vertices = v;

        Assert.NotEqual(new Vector3(9f, 9f, 9f), shared.VertexSpan[0]);
        Assert.Same(shared, b.Filter.sharedMesh);
        // The renderer must follow the filter to the new mesh, or edits would never show on
        // screen.
        Assert.Same(own, a.Renderer.DrawnMesh);

        // A copy of the object does not share the first object's own mesh once it asks for its own.
        var copy = SceneObject.Instantiate(a.Obj);
        var copyOwn = copy.GetComponent<MeshFilter>()!.mesh!;
        Assert.NotSame(own, copyOwn);
        // The new copy starts from the edited mesh, so the moved vertex comes along even though
        // the two meshes are now separate.
        Assert.Equal(new Vector3(9f, 9f, 9f), copyOwn.VertexSpan[0]);
    }

    [Fact]
    public void Renderer_materials_are_copied_once_and_colouring_them_leaves_other_renderers_alone()
    {
        var paint = new Material { color = Color.Red };
        var a = Drawn("a", MeshBuilder.Box(Vector3.One), paint);
        var b = Drawn("b", MeshBuilder.Box(Vector3.One), paint);

        var own = a.Renderer.materials[0]!;
        Assert.NotSame(paint, own);
        // The single and the array property must hand out the same instance, or a colour set
        // through one would be missing from the other.
        Assert.Same(own, a.Renderer.material);
        own.color = Color.Blue;
        own.EnableKeyword(Shader.EmissionKeyword);

        Assert.Equal(Color.Red, paint.color);
        Assert.False(paint.IsKeywordEnabled(Shader.EmissionKeyword));
        Assert.Same(paint, b.Renderer.sharedMaterial);
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_and_an_empty_block_removes_the_overrides()
    {
        var r = Drawn("a", MeshBuilder.Box(Vector3.One), new Material()).Renderer;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_BlurIntensity", 0.25f);
        r.SetPropertyBlock(block);
        block.SetFloat("_BlurIntensity", 0.9f); // the renderer holds its own copy

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        // Written by name and read by id: both lead to the same property. The value is still 0.25
        // because the later 0.9 went only into the caller's block.
        Assert.Equal(0.25f, read.GetFloat(Shader.PropertyToID("_BlurIntensity")));

        r.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.False(r.HasPropertyBlock());
        // The block still holds 0.25 from the earlier read, so it ends up empty only if the call
        // clears what was there.
        r.GetPropertyBlock(read);
        Assert.True(read.isEmpty);
    }

    [Fact]
    public void Material_properties_answer_what_was_set_and_nothing_else()
    {
        var m = new Material(Shader.Transparent);
        m.SetFloat("_EmissiveExposureWeight", 0.5f);
        m.SetColor("_EmissionColor", new Color(2f, 1f, 0f));
        Assert.True(m.HasProperty("_EmissiveExposureWeight"));
        Assert.False(m.HasProperty("_Other"));
        Assert.Equal(0.5f, m.GetFloat("_EmissiveExposureWeight"));
        Assert.Equal(new Color(2f, 1f, 0f), m.GetColor("_EmissionColor"));

        // Copying a material takes its values and its shader, and later writes to the copy stay
        // there.
        var copy = new Material(m);
        copy.SetFloat("_EmissiveExposureWeight", 1f);
        Assert.Equal(0.5f, m.GetFloat("_EmissiveExposureWeight"));
        Assert.Equal(Shader.Transparent, copy.shader);
    }

    [Fact]
    public void World_bounds_follow_the_object()
    {
        var (obj, _, r) = Drawn("a", MeshBuilder.Box(new Vector3(2f, 2f, 2f)), new Material());
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.Rotation = Rot.Euler(0f, 45f, 0f);
        var b = r.bounds;
        Assert.Equal(10f, b.center.X, 4);
        // Bounds are aligned to the world axes, so a square of side 2 turned by 45 degrees spans
        // its diagonal, 2 × √2 = 2.83. The height is unaffected by a turn about Y.
        Assert.Equal(2f * MathF.Sqrt(2f), b.size.X, 3);
        Assert.Equal(2f, b.size.Y, 4);
    }
}
